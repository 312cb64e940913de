-- Battle.Allies: the tank's allies and the huge boss (see Battle.Features for its hooks).
--   Two drones drop in beside the tank at the start, keep their formation places and shoot the monsters that close
--   in on it; they rise away when the tank is destroyed and drop in again with the new one.
--   A glowing orb lies in the room as a pick-up; once the tank drives over it, it circles the tank as its guardian
--   and hurts every monster it sweeps through.
--   Every third wave a huge boss walks sideways along the far wall with monsters riding on its back, which jump
--   down one by one and attack.

local Vector3 = luanet.import_type('System.Numerics.Vector3')
local EngineObject = luanet.import_type('GearHawks.Engine.EngineObject')
local Quat = luanet.import_type('GearHawks.Engine.Quat')
local WingmanScript = luanet.import_type('GearHawks.Game.WingmanScript')
local TurretScript = luanet.import_type('GearHawks.Game.TurretScript')
local GuardianScript = luanet.import_type('GearHawks.Game.GuardianScript')
local HugeBossScript = luanet.import_type('GearHawks.Game.HugeBossScript')
local PawnScript = luanet.import_type('GearHawks.Game.PawnScript')
local Layer = luanet.import_type('GearHawks.Game.Layer')

local Allies = {}

local DRONE = 'Prefabs/Battle/AllyDrone.prefab'
local ORB = 'Prefabs/Battle/AllyOrb.prefab'
local BOSS = 'Prefabs/Battle/Colossus.prefab'
Allies.Prefabs = { DRONE, ORB, BOSS }

-- Tuning.
local DRONES = 2
-- The drones walk to their formation places a little faster than the tank drives, so they keep their places round it.
local DRONE_SPEED, DRONE_SPREAD = 10, 1.2
-- The drones are the tank's escort: they shoot only monsters that close in on the tank, with light shots, so the
-- fight stays the tank's own.
local DRONE_GUARD, DRONE_INTERVAL, DRONE_DAMAGE, DRONE_BULLET_SPEED = 5, 0.9, 4, 24
-- The orb lies in a far corner, off the tank's first path, so it is a find rather than a gift.
local ORB_X, ORB_Z, ORB_Y, ORB_PICKUP, ORB_DAMAGE = -6, 9, 1.2, 1.8, 10
local BOSS_EVERY, BOSS_X, BOSS_Z, BOSS_SPEED = 3, -3, 12.4, 2.2
local RIDER_KINDS = { 'grunt', 'spitter', 'grunt', 'brute' }
local FIRST_DROP, DROP_INTERVAL, DROP_Z = 3.0, 2.2, 8.5
local ROOM_HALF_X = 10

local A = { drones = {}, orbSpot = { x = ORB_X, z = ORB_Z }, stats = { droneShots = 0, guardianHits = 0, bosses = 0, drops = 0 } }
Allies.state = A    -- read by tests and tools

local function V(x, y, z) return Vector3(x, y, z) end
local function ctype(t) return luanet.ctype(t) end

-- Drones ----------------------------------------------------------------------------------------------------------

local function makeDrone(battle, index)
    local go = battle.Spawn(DRONE, 0, 0, 0)
    local d = { go = go, tr = go.Transform, index = index, fireAt = 0, ready = false,
                turret = go:GetComponent(ctype(TurretScript)), w = go:GetComponent(ctype(WingmanScript)) }
    go:GetComponent(ctype(PawnScript)):Init(0.5)
    d.turret:Init('Gun', true)
    d.w.onAppearEnd:Add(function()
        local S = battle.state
        if S.phase ~= 'battle' then return end
        d.ready = true
        d.w:MoveToFollow(S.tank.go, DRONE_SPEED, DRONE_SPREAD)
    end)
    return d
end

local function dropDronesIn(battle)
    local S = battle.state
    for i = 1, DRONES do
        local d = A.drones[i] or makeDrone(battle, i)
        A.drones[i] = d
        d.w:Init(d.turret, i, 0)
        d.ready, d.aimed = false, nil
        d.w:Appear(S.tank.tr.Position)
    end
end

local function aimDrone(d, target)
    if target == d.aimed then return end
    d.aimed = target
    if target then
        d.w:StartAim(target.go)
        d.turret:StartAim(target.go)
    else
        d.w:StopAim()
        d.turret:StopAim()
    end
end

local function nearestMonster(S, x, z, range)
    local best, bestD = nil, range
    for _, m in pairs(S.monsters) do
        if m.alive and not m.riding then
            local dx, dz = m.x - x, m.z - z
            local dist = math.sqrt(dx * dx + dz * dz)
            if dist < bestD then best, bestD = m, dist end
        end
    end
    return best
end

local function updateDrones(battle)
    local S = battle.state
    for _, d in ipairs(A.drones) do
        if d.ready then
            local target = nearestMonster(S, S.tx, S.tz, DRONE_GUARD)
            aimDrone(d, target)
            if target and S.now >= d.fireAt then
                d.fireAt = S.now + DRONE_INTERVAL + d.index * 0.05
                local from = d.turret:GetAttackPosition()
                local dx, dz = target.x - from.X, target.z - from.Z
                local len = math.max(0.001, math.sqrt(dx * dx + dz * dz))
                battle.Fire('Prefabs/Battle/Bullet.prefab', from, V(dx / len, 0, dz / len), DRONE_BULLET_SPEED,
                            (1 << Layer.Monster) | Layer.BulletBlockLayer,
                            function(pawnId) battle.DamageMonster(pawnId, DRONE_DAMAGE) end)
                A.stats.droneShots = A.stats.droneShots + 1
            end
        end
    end
end

local function sendDronesAway()
    for _, d in ipairs(A.drones) do
        d.ready = false
        aimDrone(d, nil)
        d.w:Disappear()
    end
end

-- The guardian orb ------------------------------------------------------------------------------------------------

local function layOrb(battle)
    local o = A.orb
    if o == nil then
        local go = battle.Spawn(ORB, ORB_X, ORB_Y, ORB_Z)
        o = { go = go, tr = go.Transform, g = go:GetComponent(ctype(GuardianScript)) }
        o.g.onHit:Add(function(hit, point, normal)
            local pawn = hit:GetComponent(ctype(PawnScript))
            if pawn then
                A.stats.guardianHits = A.stats.guardianHits + 1
                battle.DamageMonster(pawn.PawnID, ORB_DAMAGE)
            end
        end)
        A.orb = o
    end
    o.g:Dispose()
    o.held = false
    o.go:SetActive(true)
    o.tr.Position = V(ORB_X, ORB_Y, ORB_Z)
end

local function updateOrb(battle)
    local o, S = A.orb, battle.state
    if o == nil or o.held or S.phase ~= 'battle' then return end
    -- A pick-up bobs and spins where it lies until the tank drives over it.
    o.tr.Position = V(ORB_X, ORB_Y + math.sin(S.now * 3) * 0.25, ORB_Z)
    o.tr.Rotation = Quat.Euler(0, S.now * 90 % 360, 0)
    local dx, dz = S.tx - ORB_X, S.tz - ORB_Z
    if dx * dx + dz * dz < ORB_PICKUP * ORB_PICKUP then
        o.held = true
        o.g:Init(S.tank.tr)
        o.g:StartFunc(1 << Layer.Monster)
        o.g:Rotate(1, 1)
    end
end

-- The huge boss ---------------------------------------------------------------------------------------------------

local function bossLeaves()
    local b = A.boss
    if b == nil then return end
    A.boss = nil
    b.boss:Dispose()
    EngineObject.Destroy(b.go)
end

local function bossArrives(battle)
    local S = battle.state
    local go = battle.Spawn(BOSS, BOSS_X, 0, BOSS_Z)
    go.Transform.Rotation = Quat.Euler(0, 180, 0) -- it faces into the room
    local boss = go:GetComponent(ctype(HugeBossScript))
    boss:Init()
    boss:MoveX(100000, BOSS_SPEED, true)
    local b = { go = go, boss = boss, riders = {}, dropAt = S.now + FIRST_DROP }
    for i = 0, #RIDER_KINDS - 1 do
        local anchor = boss:GetMonsterAnchor(i)
        if anchor then
            local p = anchor.Transform.Position
            local m = battle.SpawnMonster(RIDER_KINDS[i + 1], p.X, p.Z)
            m.monster:Stop()
            m.monster:FollowAnchor(anchor)
            m.riding = true
            b.riders[#b.riders + 1] = m
        end
    end
    A.boss = b
    A.stats.bosses = A.stats.bosses + 1
end

-- One rider jumps down in front of the boss and goes for the tank once it lands.
local function dropRider(battle)
    local S = battle.state
    for _, m in ipairs(A.boss.riders) do
        if m.riding and m.alive then
            m.riding = false
            m.monster:FollowAnchor(nil)
            local p = m.tr.Position
            local x = math.max(-ROOM_HALF_X, math.min(ROOM_HALF_X, p.X))
            m.monster:Born(1, p, V(x, 0, DROP_Z), 0)
            m.monster.onBornOver:Add(function()
                if m.alive then m.monster:MoveToTarget(1000, S.tank.go, m.kind.speed, Layer.StaticBlockLayer) end
            end)
            A.stats.drops = A.stats.drops + 1
            return
        end
    end
end

local function updateBoss(battle)
    local b, S = A.boss, battle.state
    if b == nil or S.phase ~= 'battle' then return end
    if S.now >= b.dropAt then
        b.dropAt = S.now + DROP_INTERVAL
        dropRider(battle)
    end
end

-- Hooks -----------------------------------------------------------------------------------------------------------

function Allies.OnBegin(battle)
    dropDronesIn(battle)
    layOrb(battle)
end

function Allies.OnUpdate(battle, dt)
    updateDrones(battle)
    updateOrb(battle)
    updateBoss(battle)
end

function Allies.OnWave(battle, wave)
    if wave % BOSS_EVERY == 0 and A.boss == nil then bossArrives(battle) end
end

function Allies.OnRoomCleared(battle, wave)
    bossLeaves()
end

function Allies.OnMonsterKilled(battle, m)
    for _, d in ipairs(A.drones) do
        if d.aimed == m then aimDrone(d, nil) end
    end
end

function Allies.OnTankDied(battle)
    sendDronesAway()
    if A.orb and A.orb.held then
        A.orb.g:Dispose()
        A.orb.go:SetActive(false)
    end
end

function Allies.OnRestart(battle)
    bossLeaves()
    dropDronesIn(battle)
    layOrb(battle)
end

function Allies.OnQuit(battle)
    local s = A.stats
    return 'drone_shots=' .. s.droneShots .. ' guardian_hits=' .. s.guardianHits .. ' bosses=' .. s.bosses .. ' drops=' .. s.drops
end

return Allies
