-- Determinism: adds what only the scripts know (each unit's health, the score) to the battle hash every frame, and
-- puts the final hash on the stats line, so two runs of one seed and one input can be compared by one number.
local BattleHash = luanet.import_type('GearHawks.Game.BattleHash')

local Determinism = {}

function Determinism.OnUpdate(battle)
    local S = battle.state
    if S.tank then BattleHash.AddHealth(0, S.tank.hp) end -- the tank is pawn 0
    for id, m in pairs(S.monsters) do
        if m.alive ~= false then BattleHash.AddHealth(id, m.hp) end
    end
    BattleHash.AddScore(S.score or 0)
end

function Determinism.OnQuit()
    return 'hash=' .. BattleHash.Text
end

return Determinism
