-- Features: the demo's optional pieces plug into the battle through hooks, each piece in a module of its own, so
-- that a new weapon, ally or widget never needs an edit of Battle.lua.
--
-- A feature module returns a table with any of these fields (every one is optional):
--   Prefabs                      a list of template paths the battle loads before it begins
--   OnBegin(battle)              the room, the tank, the camera and the HUD exist; the first wave has not started
--   OnUpdate(battle, dt)         every battle frame, after the battle's own update (also while the tank is dead)
--   OnLateUpdate(battle)         every battle frame, after the camera follows the tank
--   OnWave(battle, wave)         a wave starts
--   OnRoomCleared(battle, wave)  the last monster of a wave is gone
--   OnMonsterSpawned(battle, m)  a monster joined (m is the battle's record: id, go, pawn, monster, kind, hp)
--   OnMonsterHit(battle, m, amount)
--   OnMonsterKilled(battle, m)
--   OnTankHit(battle, amount)
--   OnTankDied(battle)
--   OnRestart(battle)            a new game after the tank was destroyed
--   OnQuit(battle)               the game quits; may return a string to add to the stats line
-- `battle` is the Battle module: its `state` and its helpers (Spawn, Fire, DamageMonster, DamageTank, SpawnMonster,
-- Kinds).
local Features = {}

-- The feature modules, in the order their hooks run.
local MODULES = {
    'Battle.Weapons',       -- projectiles: shells, bombs, lasers, drawn lines
    'Battle.Allies',        -- wingmen, guardians, the huge boss
    'Battle.LevelObjects',  -- drop items, stations, traps, hostages, chests, boss sequences
    'Battle.Presentation',  -- post-processing, quality, sounds and music
    'Battle.Widgets',       -- health bars, hit numbers, hints, skill buttons, aim line
    'Battle.Platform',      -- event reporting, rewarded video, sign-in and sharing
    'Battle.Determinism',   -- the battle hash: health and score, the final hash on the stats line
    'Battle.Look',          -- the units' motions, particle effects, scorch marks, textured floor and walls, water
}

Features.modules = {}
local failed = {}

for _, name in ipairs(MODULES) do
    local ok, mod = pcall(require, name)
    if ok and type(mod) == 'table' then
        Features.modules[#Features.modules + 1] = { name = name, mod = mod }
    else
        print('[error] battle feature ' .. name .. ' failed to load: ' .. tostring(mod))
    end
end

-- Every template path the features ask for.
function Features.Prefabs()
    local list = {}
    for _, f in ipairs(Features.modules) do
        for _, path in ipairs(f.mod.Prefabs or {}) do list[#list + 1] = path end
    end
    return list
end

-- Calls a hook on every feature that has it. A feature that fails is reported once per hook and keeps its other
-- hooks, so one broken piece never stops the battle.
function Features.Call(hook, ...)
    local results
    for _, f in ipairs(Features.modules) do
        local fn = f.mod[hook]
        if fn then
            local ok, res = pcall(fn, ...)
            if not ok then
                local key = f.name .. '.' .. hook
                if not failed[key] then
                    failed[key] = true
                    print('[error] battle feature ' .. key .. ': ' .. tostring(res))
                end
            elseif res ~= nil then
                results = results or {}
                results[#results + 1] = res
            end
        end
    end
    return results
end

return Features
