-- Determinism: adds what only the scripts know (the units' health, the score) to the battle hash, and puts the final
-- hash on the stats line, so two runs of one seed and one input can be compared by one number.
-- Each call into the game costs time every frame, so health goes in when it changes (hits, births, restarts) and in
-- a sweep over every unit twice a second, which also catches changes made elsewhere (healing).
local BattleHash = luanet.import_type('GearHawks.Game.BattleHash')

local Determinism = {}

local SWEEP_FRAMES = 30
local TANK_ID = 0 -- the tank is pawn 0
local frames = 0

local function sweep(S)
    if S.tank then BattleHash.AddHealth(TANK_ID, S.tank.hp) end
    for id, m in pairs(S.monsters) do
        if m.alive ~= false then BattleHash.AddHealth(id, m.hp) end
    end
end

function Determinism.OnBegin(battle)
    frames = 0
    BattleHash.AddScore(battle.state.score or 0)
end

function Determinism.OnUpdate(battle)
    frames = frames + 1
    if frames % SWEEP_FRAMES == 0 then sweep(battle.state) end
end

function Determinism.OnMonsterSpawned(_, m) BattleHash.AddHealth(m.id, m.hp) end

function Determinism.OnMonsterHit(_, m) BattleHash.AddHealth(m.id, m.hp) end

function Determinism.OnMonsterKilled(battle) BattleHash.AddScore(battle.state.score) end

function Determinism.OnTankHit(battle) BattleHash.AddHealth(TANK_ID, battle.state.tank.hp) end

function Determinism.OnRestart(battle)
    BattleHash.AddScore(battle.state.score)
    BattleHash.AddHealth(TANK_ID, battle.state.tank.hp)
end

function Determinism.OnQuit()
    return 'hash=' .. BattleHash.Text
end

return Determinism
