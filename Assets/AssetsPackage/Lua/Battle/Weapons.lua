-- Battle.Weapons: the projectiles of the demo, as a battle feature (see Battle.Features for its hooks):
--   the monsters' weapons (Battle.WeaponsMonsters): spitters' shells and curving missiles, brutes' bombs from the sky
--   and flame bursts, liners' lines drawn across the floor;
--   the tank's pick-up weapons (Battle.WeaponsTank): bouncing laser shots that arc on, and a beam that follows the turret.

local Kit = require('Battle.WeaponsKit')
local Monsters = require('Battle.WeaponsMonsters')
local Tank = require('Battle.WeaponsTank')

local Weapons = {}

local P, W = Kit.P, Kit.W
Weapons.Prefabs = { P.shell, P.bomb, P.shadow, P.laser, P.pickup, P.line, P.liner, P.beamPickup, P.beam, P.arc, P.flame, P.missile }

-- Hooks -------------------------------------------------------------------------------------------------------------------

function Weapons.OnBegin(battle)
    local kinds = battle.Kinds
    -- Spitters lob shells (beside their straight spit); brutes call bombs; liners join the waves.
    kinds.spitter.lobs = true
    kinds.brute.bombs = true
    kinds.liner = kinds.liner or { prefab = P.liner, hp = 50, speed = 2.6, melee = 5, reach = 0.7, score = 25, draws = true }
    Kit.Reset(battle)
    Tank.Reset()
end

function Weapons.OnWave(battle, wave)
    -- One liner at the end of the first wave, two later on.
    local queue = battle.state.spawnQueue
    queue[#queue + 1] = 'liner'
    if wave >= 2 then table.insert(queue, math.min(3, #queue + 1), 'liner') end
end

function Weapons.OnUpdate(battle, dt)
    if W.S == nil then return end
    local now = W.S.now
    Kit.RemoveDue(now, false)
    if W.S.phase ~= 'battle' then return end
    Monsters.Update(now)
    Tank.Update(now)
end

function Weapons.OnRestart(battle)
    Kit.RemoveDue(0, true)
    Tank.Reset()
    Kit.Reset(battle)
end

-- How many laser shots the tank holds; the widgets show the aim line while any are left.
function Weapons.LaserCharges() return W.charges or 0 end

-- The objects waiting to be removed (for tests).
function Weapons.Pending() return W.later or {} end

function Weapons.OnQuit(battle)
    local s = W.stats or {}
    return string.format('shells=%d missiles=%d bombs=%d flames=%d lasers=%d arcs=%d beams=%d lines=%d pickups=%d',
        s.shells or 0, s.missiles or 0, s.bombs or 0, s.flames or 0, s.lasers or 0, s.arcs or 0, s.beams or 0,
        s.lines or 0, s.pickups or 0)
end

return Weapons
