-- Battle.Level.Drops: killed monsters throw coins and health packs that bounce, rest, and fly to the tank when it
-- comes near.
local C = require('Battle.Level.Common')
local DropItemScript = luanet.import_type('GearHawks.Game.DropItemScript')

local Drops = {}

Drops.COIN = 'Prefabs/Battle/LevelCoin.prefab'
Drops.HEALTH = 'Prefabs/Battle/LevelHealth.prefab'
Drops.Prefabs = { Drops.COIN, Drops.HEALTH }

local PICKUP_RANGE = 3.2        -- the tank pulls in resting items this close
local HEAL = 15
local ROOM_X, ROOM_Z = 10, 14    -- items land inside the walls

local items = {}                -- live items: { go, drop, phase = 'throw' | 'rest' | 'collect', kind }
Drops.stats = { coins = 0, health = 0, thrown = 0 }

local function clamp(v, lo, hi) return math.max(lo, math.min(hi, v)) end

-- Throws one item of `kind` ('coin' or 'health') from (x, y, z) to a point `spread` away at most.
function Drops.Throw(battle, kind, x, y, z, spread)
    local path = kind == 'health' and Drops.HEALTH or Drops.COIN
    local go = battle.Spawn(path, x, y, z)
    local drop = C.get(go, DropItemScript)
    drop:Init()
    local rec = { go = go, drop = drop, phase = 'throw', kind = kind }
    drop.onMoveEnd:Add(function()
        if rec.phase == 'throw' then
            rec.phase = 'rest'
            -- Nothing moves a resting item: where it lies is read once, not every frame of the pickup check.
            local p = rec.go.Transform.Position
            rec.x, rec.z = p.X, p.Z
        elseif rec.phase == 'collect' then
            Drops.Collected(battle, rec)
        end
    end)
    local a = math.random() * math.pi * 2
    local r = (0.4 + 0.6 * math.random()) * (spread or 2.2)
    drop:MoveThrow(C.V(clamp(x + math.cos(a) * r, -ROOM_X, ROOM_X), 0, clamp(z + math.sin(a) * r, -ROOM_Z, ROOM_Z)))
    items[#items + 1] = rec
    Drops.stats.thrown = Drops.stats.thrown + 1
    return rec
end

function Drops.Collected(battle, rec)
    rec.phase = 'gone'
    local S = battle.state
    if rec.kind == 'health' then
        Drops.stats.health = Drops.stats.health + 1
        local t = S.tank
        if t.hp > 0 then
            t.hp = math.min(100, t.hp + HEAL)
            S.hud:SetHealth(t.hp, 100)
        end
    else
        Drops.stats.coins = Drops.stats.coins + 1
        S.score = S.score + 1
        S.hud:SetScore(S.score)
    end
    rec.drop:Dispose()
    C.destroy(rec.go)
end

-- What a killed monster throws: a few coins (more for the big ones) and now and then a health pack.
function Drops.OnMonsterKilled(battle, m)
    local p = m.tr.Position
    local coins = m.kind.coins or (m.kind.heavy and 4 or 2)
    for _ = 1, coins do Drops.Throw(battle, 'coin', p.X, 0, p.Z, m.kind.heavy and 3.2 or 2.2) end
    if math.random() < 0.25 then Drops.Throw(battle, 'health', p.X, 0, p.Z, 2.0) end
end

function Drops.OnUpdate(battle)
    local S = battle.state
    local alive = S.phase == 'battle' and S.tank.hp > 0
    for i = #items, 1, -1 do
        local rec = items[i]
        if rec.phase == 'gone' then
            table.remove(items, i)
        elseif rec.phase == 'rest' and alive then
            local dx, dz = rec.x - S.tx, rec.z - S.tz
            if dx * dx + dz * dz < PICKUP_RANGE * PICKUP_RANGE then
                rec.phase = 'collect'
                rec.drop:MoveStraightTo(S.tank.go, C.V(0, 1, 0))
            end
        end
    end
end

-- Items in flight to a tank that is gone, and everything on the floor of a lost game, go.
function Drops.Clear()
    for _, rec in ipairs(items) do
        if rec.phase ~= 'gone' then
            rec.drop:Dispose()
            C.destroy(rec.go)
        end
    end
    items = {}
end

function Drops.Count() return #items end

return Drops
