-- Battle.WeaponsTank: the tank's pick-up weapons in the demo. Crystals lie on the floor by turns: the magenta one
-- gives the tank laser shots that bounce once off the walls and arc on to the next monster, the cyan one a beam that
-- follows its turret for a few seconds.

local Kit = require('Battle.WeaponsKit')
local BulletScriptParam = luanet.import_type('GearHawks.Game.BulletScriptParam')
local Layer = luanet.import_type('GearHawks.Game.Layer')

local P, W, TANK_ID = Kit.P, Kit.W, Kit.TANK_ID
local V, ctype, removeAt, newBullet, level = Kit.V, Kit.ctype, Kit.RemoveAt, Kit.NewBullet, Kit.Level
local EngineObject = luanet.import_type('GearHawks.Engine.EngineObject')
local Time = luanet.import_type('GearHawks.Engine.Time')
local LaserScript = luanet.import_type('GearHawks.Game.LaserScript')
local LaserParam = luanet.import_type('GearHawks.Game.LaserParam')

local Tank = {}

local ARC = { range = 6, damage = 15, show = 0.2 }
local BEAM = { time = 4, damage = 12 }
local LASER = { reach = 16, interval = 0.9, charges = 6, damage = 30, radius = 0.35, show = 0.25, bounces = 1,
                setBack = 2.3, pickupRange = 1.8, firstPickup = 12, respawn = 9 }
local PICKUP_SPOTS = { { 0, -3 }, { -3, 1 }, { 3, -6 }, { 0, 3 }, { -4, -8 }, { 4, 0 } }

-- Clears the pick-ups for a new battle; the first crystal comes once the first wave has been fought with the plain gun.
function Tank.Reset()
    if W.pickup and W.pickup.go.IsAlive then EngineObject.Destroy(W.pickup.go) end
    if W.beam then
        W.beam.laser:Dispose()
        EngineObject.Destroy(W.beam.go)
    end
    W.pickup = nil
    W.pickupAt = Time.TimeSinceStart + LASER.firstPickup
    W.charges = 0
    W.laserAt = 0
    W.beam = nil
    W.nextPickup = 1
end

-- Laser shots ------------------------------------------------------------------------------------------------------

local fireLaser

-- A chain arc from the monster a laser shot burned to the nearest other one.
local function arcFrom(pawnID, point)
    local S = W.S
    local best, bestD = nil, ARC.range
    for _, m in pairs(S.monsters) do
        if m.alive and m.id ~= pawnID then
            local d = math.sqrt((m.x - point.X) ^ 2 + (m.z - point.Z) ^ 2)
            if d < bestD then best, bestD = m, d end
        end
    end
    if best == nil then return end
    local now = S.now
    local go, bullet, id = newBullet(P.arc, point.X, point.Y, point.Z)
    local p = BulletScriptParam()
    p.ID = id
    p.FlyType = 4
    p.Direction = V(best.x - point.X, 0, best.z - point.Z)
    p.TargetPosition = V(best.x, 0, best.z)
    p.TargetLayerMask = 1 << Layer.Monster
    -- The arc starts inside the burned monster: that one is not hit again.
    p.LastHitPawnID = pawnID
    local done, struck = false, false
    bullet.onHit:Add(function(hit)
        if hit.PawnID > 0 and not struck then
            struck = true
            W.battle.DamageMonster(hit.PawnID, ARC.damage)
        end
    end)
    bullet.onMoveEnd:Add(function()
        if done then return end
        done = true
        bullet:Stop()
        removeAt(go, now + ARC.show, bullet)
    end)
    bullet:Init(p)
    S.stats.shots = S.stats.shots + 1
    W.stats.arcs = W.stats.arcs + 1
end

-- One beam segment. A bounce starts the next one; it begins the cast's set-back away from the wall, so that its cast
-- starts on the wall rather than behind it, and a plain copy of the beam bridges the gap.
fireLaser = function(from, dir, bounces)
    local now = W.S.now
    local go, bullet, id = newBullet(P.laser, from.X, from.Y, from.Z)
    local p = BulletScriptParam()
    p.ID = id
    p.FlyType = 5
    p.Radius = LASER.radius
    p.Direction = dir
    p.MaxDistance = LASER.reach
    p.TargetLayerMask = 1 << Layer.Monster
    p.BounceCount = LASER.bounces
    p.CurBounceCount = bounces
    local done, struck = false, false
    -- The beam reports every monster in it, nearest first; a shot burns the nearest one and arcs on from it.
    bullet.onHit:Add(function(hit)
        if hit.PawnID > 0 and not struck then
            struck = true
            W.battle.DamageMonster(hit.PawnID, LASER.damage)
            arcFrom(hit.PawnID, hit.Position)
        end
    end)
    bullet.onBounce:Add(function(origin, newDir, count)
        local bridge = W.battle.Spawn(P.laser, origin.X, from.Y, origin.Z)
        bridge.Transform:LookAt(V(origin.X + newDir.X, from.Y, origin.Z + newDir.Z))
        bridge.Transform.LocalScale = V(1, 1, LASER.setBack)
        removeAt(bridge, now + LASER.show)
        local k = LASER.setBack
        fireLaser(V(origin.X + newDir.X * k, from.Y, origin.Z + newDir.Z * k), newDir, count)
    end)
    bullet.onMoveEnd:Add(function()
        if done then return end
        done = true
        -- The beam acts once; it stays in sight a moment.
        bullet:Stop()
        removeAt(go, now + LASER.show, bullet)
    end)
    bullet:Init(p)
    W.S.stats.shots = W.S.stats.shots + 1
    W.stats.lasers = W.stats.lasers + 1
end

-- The cyan crystal's beam: it follows the turret's muzzle, so it sweeps with the turret's aim, and burns the nearest
-- monster in it every half second.
local function startBeam()
    local S = W.S
    local muzzle = S.tank.pawn.Muzzle
    local from = muzzle.Transform.Position
    local go = W.battle.Spawn(P.beam, from.X, from.Y, from.Z)
    local laser = go:GetComponent(ctype(LaserScript))
    local p = LaserParam()
    p.Time = BEAM.time
    p.TargetLayerMask = 1 << Layer.Monster
    local done = false
    laser.onHit:Add(function(pawnID, point, normal)
        W.S.stats.shots = W.S.stats.shots + 1
        W.battle.DamageMonster(pawnID, BEAM.damage)
    end)
    laser.onMoveEnd:Add(function()
        if done then return end
        done = true
        W.beam = nil
        W.pickupAt = W.S.now + LASER.respawn
        W.later[#W.later + 1] = { go = go, at = 0, script = laser }
    end)
    laser:Init(muzzle, go.Transform:Find('Beam').GameObject, p)
    W.beam = { laser = laser, go = go }
    W.stats.beams = W.stats.beams + 1
end

local function nearestMonster(x, z, range)
    local best, bestD = nil, range
    for _, m in pairs(W.S.monsters) do
        if m.alive then
            local d = math.sqrt((m.x - x) ^ 2 + (m.z - z) ^ 2)
            if d < bestD then best, bestD = m, d end
        end
    end
    return best
end

function Tank.Update(now)
    local S = W.S
    if W.pickup == nil and W.charges == 0 and W.beam == nil and now >= W.pickupAt then
        local spot = PICKUP_SPOTS[math.random(#PICKUP_SPOTS)]
        local kind = W.nextPickup == 1 and 'laser' or 'beam'
        W.nextPickup = 3 - W.nextPickup
        local path = kind == 'laser' and P.pickup or P.beamPickup
        W.pickup = { go = W.battle.Spawn(path, spot[1], 0, spot[2]), x = spot[1], z = spot[2], kind = kind }
    end
    if W.pickup then
        -- The crystal is looked up by name once per pick-up, not every frame it bobs.
        local spin = W.pickup.spin
        if spin == nil then
            spin = W.pickup.go.Transform:Find('Crystal')
            W.pickup.spin = spin
        end
        spin.LocalPosition = V(0, 0.9 + 0.15 * math.sin(now * 3), 0)
        local dx, dz = S.tx - W.pickup.x, S.tz - W.pickup.z
        if dx * dx + dz * dz < LASER.pickupRange * LASER.pickupRange then
            EngineObject.Destroy(W.pickup.go)
            local kind = W.pickup.kind
            W.pickup = nil
            W.stats.pickups = W.stats.pickups + 1
            if kind == 'laser' then
                W.charges = LASER.charges
                W.laserAt = now
            else
                startBeam()
            end
        end
    end
    if W.charges > 0 and now >= W.laserAt and S.tank.hp > 0 then
        local from = S.tank.pawn:GetAttackPosition(0)
        local target = nearestMonster(from.X, from.Z, LASER.reach)
        if target then
            W.laserAt = now + LASER.interval
            W.charges = W.charges - 1
            if W.charges == 0 then W.pickupAt = now + LASER.respawn end
            local ux, uz = level(target.x - from.X, target.z - from.Z)
            fireLaser(from, V(ux, 0, uz), 0)
        end
    end
end

return Tank
