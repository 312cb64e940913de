-- Battle.LevelObjects: a battle feature (see Battle.Features for its hooks): drop items, the room's station, trap,
-- prison with its hostage and evacuation pad, chests, and the boss's arrival and defeat sequences.
local Drops = require('Battle.Level.Drops')
local Room = require('Battle.Level.Room')
local Boss = require('Battle.Level.Boss')

local LevelObjects = {}

LevelObjects.Prefabs = {}
for _, list in ipairs({ Drops.Prefabs, Room.Prefabs, Boss.Prefabs }) do
    for _, path in ipairs(list) do LevelObjects.Prefabs[#LevelObjects.Prefabs + 1] = path end
end

function LevelObjects.OnBegin(battle)
    Boss.OnBegin(battle)
    Room.OnBegin(battle)
end

function LevelObjects.OnWave(battle, wave)
    Boss.OnWave(battle, wave)
end

function LevelObjects.OnMonsterKilled(battle, m)
    Drops.OnMonsterKilled(battle, m)
    local p = m.tr.Position
    Boss.OnMonsterKilled(battle, m, function()
        Room.SpawnChest(battle, p.X, p.Z, true)
        if battle.OnBossDefeated then battle.OnBossDefeated(m) end
    end)
end

function LevelObjects.OnRoomCleared(battle, wave)
    Room.OnRoomCleared(battle, wave, Boss.IsBossWave(wave, battle))
end

function LevelObjects.OnUpdate(battle, dt)
    Drops.OnUpdate(battle)
    Room.OnUpdate(battle, dt)
end

local function stop(battle)
    Boss.OnStop(battle)
    Room.OnStop(battle)
end

function LevelObjects.OnTankDied(battle) stop(battle) end

function LevelObjects.OnRestart(battle)
    stop(battle)
    Drops.Clear()
end

function LevelObjects.OnQuit(battle)
    return string.format('level coins=%d health=%d thrown=%d stations=%d chests=%d rescued=%d trapped=%d bosses=%d/%d',
        Drops.stats.coins, Drops.stats.health, Drops.stats.thrown, Room.stats.stations, Room.stats.chests,
        Room.stats.rescued, Room.stats.trapped, Boss.stats.defeated, Boss.stats.arrived)
end

return LevelObjects
