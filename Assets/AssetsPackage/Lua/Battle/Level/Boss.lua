-- Battle.Level.Boss: the round's boss, a warlord of its own kind, arrives with the arrival sequence and dies in the
-- slow-motion defeat sequence.
local C = require('Battle.Level.Common')
local BossOncomingScript = luanet.import_type('GearHawks.Game.BossOncomingScript')
local BossDeadScript = luanet.import_type('GearHawks.Game.BossDeadScript')

local Boss = {}

Boss.PREFAB = 'Prefabs/Battle/LevelWarlord.prefab'
Boss.Prefabs = { Boss.PREFAB }
Boss.KIND = require('Content.Monsters').warlord
Boss.EVERY = 3          -- in the endless room every third wave brings the boss
Boss.stats = { arrived = 0, defeated = 0 }

-- The demo's camera root stands on the ground under a camera that looks down at it, so the sequences frame the
-- boss by where they put the root: the arrival puts it just behind the boss, and the defeat is given a focus point
-- 13 units beyond the boss along the camera's sight line, which brings the root onto the boss.
local FOCUS_VECTOR = C.V(0, 0, -2)
local DEFEAT_DISTANCE = 13

local B = {}

function Boss.OnBegin(battle)
    battle.Kinds.warlord = Boss.KIND
    B = {}
    local holder = C.GameObject('BossSequences')
    B.oncoming = holder:AddComponent(C.ctype(BossOncomingScript))
    B.dead = holder:AddComponent(C.ctype(BossDeadScript))
    B.oncoming:Init()
    B.dead:Init()
    B.oncoming.OnOverEvent:Add(function() Boss.Release(battle, true) end)
    B.dead.OnFocusEvent:Add(function() battle.state.hud:ShowBanner('BOSS DEFEATED', 2.0) end)
    B.dead.OnOverEvent:Add(function()
        -- Only the camera: the station may have taken the tank over meanwhile.
        Boss.Release(battle, false)
        if B.onDefeated then B.onDefeated() end
    end)
    B.holder = holder
end

function Boss.Release(battle, tank)
    local S = battle.state
    S.cameraHeld = false
    if tank then S.tankHeld = false end
    C.destroy(B.marker)
    B.marker = nil
end

-- In a chapter the boss comes with the last wave of the room that names one.
function Boss.IsBossWave(wave, battle)
    local room = battle and battle.state.room
    if room then return room.boss ~= nil and wave == #room.waves end
    return wave % Boss.EVERY == 0
end

function Boss.OnWave(battle, wave)
    if not Boss.IsBossWave(wave, battle) then return end
    local at = battle.state.room and battle.state.room.boss or { kind = 'warlord', x = 0, z = 11 }
    local m = battle.SpawnMonster(at.kind, at.x, at.z)
    Boss.stats.arrived = Boss.stats.arrived + 1
    battle.state.hud:ShowBanner('THE WARLORD', 2.0)
    local S = battle.state
    S.cameraHeld = true
    S.tankHeld = true
    B.oncoming:StartMoveToFocus(m.go, true, FOCUS_VECTOR, 0.8, 1.6, 0.6)
end

-- `onDefeated` runs once the camera is back.
function Boss.OnMonsterKilled(battle, m, onDefeated)
    if not m.kind.boss then return end
    Boss.stats.defeated = Boss.stats.defeated + 1
    local S = battle.state
    local root = S.cameraTr.Position
    local tank = S.tank.tr.Position
    local vy, vz = tank.Y - root.Y, tank.Z - root.Z
    local len = math.sqrt(vy * vy + vz * vz)
    if len < 1e-6 then vy, vz, len = 0, 1, 1 end
    local p = m.tr.Position
    B.marker = C.GameObject('BossFocus')
    B.marker.Transform.Position = C.V(p.X, p.Y + vy / len * DEFEAT_DISTANCE, p.Z + vz / len * DEFEAT_DISTANCE)
    B.onDefeated = onDefeated
    S.cameraHeld = true
    B.dead:StartMoveToFocus(B.marker, 0.7, 1.2, 0.6)
end

-- A lost game or a quit cuts a sequence short: full speed again, the camera and the tank free.
function Boss.OnStop(battle)
    if B.oncoming then B.oncoming:Dispose() B.oncoming:Init() end
    if B.dead then B.dead:Dispose() B.dead:Init() end
    Boss.Release(battle, true)
end

return Boss
