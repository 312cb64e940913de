-- Battle.Weapons: the projectiles of the demo (see Battle.Features for its hooks).
--   spitters lob shells over the cover at the tank, and now and then a missile that curves in from above;
--   brutes call a bomb down from the sky on where the tank stands, with a shadow marking its landing point, and breathe
--   a burst of flame when the tank comes close;
--   liners, a monster kind of their own, draw a burning line across the floor in front of the tank;
--   crystals lie on the floor by turns: the magenta one gives the tank laser shots that bounce once off the walls and
--   arc on to the next monster, the cyan one a beam that follows its turret for a few seconds.

local Vector3 = luanet.import_type('System.Numerics.Vector3')
local EngineObject = luanet.import_type('GearHawks.Engine.EngineObject')
local Time = luanet.import_type('GearHawks.Engine.Time')
local BulletScript = luanet.import_type('GearHawks.Game.BulletScript')
local BulletScriptParam = luanet.import_type('GearHawks.Game.BulletScriptParam')
local DrawLineScript = luanet.import_type('GearHawks.Game.DrawLineScript')
local DrawLineParam = luanet.import_type('GearHawks.Game.DrawLineParam')
local LaserScript = luanet.import_type('GearHawks.Game.LaserScript')
local LaserParam = luanet.import_type('GearHawks.Game.LaserParam')
local Layer = luanet.import_type('GearHawks.Game.Layer')

local Weapons = {}

local P = {
    shell = 'Prefabs/Battle/SpitterShell.prefab',
    bomb = 'Prefabs/Battle/SkyBomb.prefab',
    shadow = 'Prefabs/Battle/BombShadow.prefab',
    laser = 'Prefabs/Battle/TankLaserShot.prefab',
    pickup = 'Prefabs/Battle/LaserPickup.prefab',
    line = 'Prefabs/Battle/FloorLine.prefab',
    liner = 'Prefabs/Battle/MonsterLiner.prefab',
    beamPickup = 'Prefabs/Battle/BeamPickup.prefab',
    beam = 'Prefabs/Battle/TankBeam.prefab',
    arc = 'Prefabs/Battle/ChainArc.prefab',
    flame = 'Prefabs/Battle/FlameBurst.prefab',
    missile = 'Prefabs/Battle/SpitterMissile.prefab',
}
Weapons.Prefabs = { P.shell, P.bomb, P.shadow, P.laser, P.pickup, P.line, P.liner, P.beamPickup, P.beam, P.arc, P.flame, P.missile }

-- Tuning.
local TANK_ID = 1
local SHELL = { speed = 9, range = 14, interval = 2.6, damage = 5, splash = 1.4, splashDamage = 3, missileEvery = 3 }
local MISSILE = { speed = 10, splash = 1.8, damage = 6 }
local FLAME = { range = 6, delay = 0.35, length = 5, interval = 2.5, damage = 6, show = 0.3 }
local ARC = { range = 6, damage = 15, show = 0.2 }
local BEAM = { time = 4, damage = 12 }
local BOMB = { delay = 1.1, speed = 45, range = 12, interval = 5.5, radius = 2.2, damage = 10 }
local LINE = { range = 11, interval = 4.5, wait = 0.5, time = 1.1, length = 9, side = 4.5, damage = 4 }
local LASER = { reach = 16, interval = 0.9, charges = 6, damage = 30, radius = 0.35, show = 0.25, bounces = 1,
                setBack = 2.3, pickupRange = 1.8, firstPickup = 12, respawn = 9 }
local PICKUP_SPOTS = { { 0, -3 }, { -3, 1 }, { 3, -6 }, { 0, 3 }, { -4, -8 }, { 4, 0 } }

local W = {}            -- the module's state; rebuilt with every battle

local function V(x, y, z) return Vector3(x, y, z) end
local function ctype(t) return luanet.ctype(t) end

local function reset(battle)
    W.battle = battle
    W.S = battle.state
    W.later = {}        -- objects to remove at a time: { go, at, bullet }
    W.nextBulletId = 1000
    W.pickup = nil
    -- The first crystal comes once the first wave has been fought with the plain gun.
    W.pickupAt = Time.TimeSinceStart + LASER.firstPickup
    W.charges = 0
    W.laserAt = 0
    W.beam = nil
    W.nextPickup = 1
    W.stats = W.stats or { shells = 0, missiles = 0, bombs = 0, flames = 0, lasers = 0, arcs = 0, beams = 0, lines = 0, pickups = 0 }
end

-- Removes an object at a time (0: the next frame); a bullet (or a beam or line, as script) on it is disposed first.
local function removeAt(go, at, bullet)
    W.later[#W.later + 1] = { go = go, at = at, bullet = bullet }
end

local function removeDue(now, all)
    for i = #W.later, 1, -1 do
        local r = W.later[i]
        if all or now >= r.at then
            table.remove(W.later, i)
            if r.bullet then r.bullet:Dispose() end
            if r.script then r.script:Dispose() end
            if r.go.IsAlive then EngineObject.Destroy(r.go) end
        end
    end
end

local function newBullet(path, x, y, z)
    local go = W.battle.Spawn(path, x, y, z)
    W.nextBulletId = W.nextBulletId + 1
    return go, go:GetComponent(ctype(BulletScript)), W.nextBulletId
end

local function level(dx, dz)
    local len = math.sqrt(dx * dx + dz * dz)
    if len < 1e-3 then return 0, 1, 0 end
    return dx / len, dz / len, len
end

-- Spitters ------------------------------------------------------------------------------------------------------------

local function lobShell(m)
    local S = W.S
    local from = m.pawn:GetAttackPosition(0)
    local go, bullet, id = newBullet(P.shell, from.X, from.Y, from.Z)
    local p = BulletScriptParam()
    p.ID = id
    p.FlyType = 2
    p.Speed = SHELL.speed
    p.MaxDistance = 40
    p.Direction = V(S.tx - from.X, 0, S.tz - from.Z)
    p.TargetPosition = V(S.tx, 0, S.tz)
    p.TargetLayerMask = (1 << Layer.Player) | (1 << Layer.TileWall)
    local done = false
    bullet.onHit:Add(function(hit)
        if hit.PawnID == TANK_ID then
            W.battle.DamageTank(SHELL.damage, from.X, from.Z, false)
        elseif hit.PawnID == 0 and hit.Position.Y < 0.05 then
            -- A shell that lands beside the tank still splashes it.
            local dx, dz = W.S.tx - hit.Position.X, W.S.tz - hit.Position.Z
            if dx * dx + dz * dz < SHELL.splash * SHELL.splash then W.battle.DamageTank(SHELL.splashDamage, from.X, from.Z, false) end
        end
    end)
    bullet.onMoveEnd:Add(function()
        if done then return end
        done = true
        bullet:Stop()
        removeAt(go, 0, bullet)
    end)
    bullet:Init(p)
    W.stats.shells = W.stats.shells + 1
end

local function fireMissile(m)
    local S = W.S
    local from = m.pawn:GetAttackPosition(0)
    local go, bullet, id = newBullet(P.missile, from.X, from.Y, from.Z)
    local p = BulletScriptParam()
    p.ID = id
    p.FlyType = 10
    p.Speed = MISSILE.speed
    p.Direction = V(S.tx - from.X, 0, S.tz - from.Z)
    p.TargetPosition = V(S.tx, 0.3, S.tz)
    -- The missile sees no units (their layers lie below the scene's), only wall tiles: it bursts where it arrives.
    p.TargetLayerMask = 1 << Layer.TileWall
    local done = false
    bullet.onHit:Add(function(hit)
        local dx, dz = W.S.tx - hit.Position.X, W.S.tz - hit.Position.Z
        if dx * dx + dz * dz < MISSILE.splash * MISSILE.splash then W.battle.DamageTank(MISSILE.damage, from.X, from.Z, false) end
    end)
    bullet.onMoveEnd:Add(function()
        if done then return end
        done = true
        bullet:Stop()
        removeAt(go, 0, bullet)
    end)
    bullet:Init(p)
    W.stats.missiles = W.stats.missiles + 1
end

-- Brutes ----------------------------------------------------------------------------------------------------------------

local function breatheFlame(m)
    local S = W.S
    local now = S.now
    local from = m.pawn:GetAttackPosition(0)
    local go, bullet, id = newBullet(P.flame, from.X, from.Y, from.Z)
    local p = BulletScriptParam()
    p.ID = id
    p.FlyType = 6
    p.Speed = FLAME.delay
    p.MaxDistance = FLAME.length
    p.Direction = V(S.tx - from.X, 0, S.tz - from.Z)
    p.TargetLayerMask = 1 << Layer.Player
    local done = false
    bullet.onHit:Add(function(hit)
        if hit.PawnID == TANK_ID then W.battle.DamageTank(FLAME.damage, from.X, from.Z, false) end
    end)
    bullet.onMoveEnd:Add(function()
        if done then return end
        done = true
        -- One burst; the flame stays in sight a moment.
        bullet:Stop()
        removeAt(go, now + FLAME.delay + FLAME.show, bullet)
    end)
    bullet:Init(p)
    W.stats.flames = W.stats.flames + 1
end

local function callBomb(m)
    local S = W.S
    local x, z = S.tx, S.tz
    local shadow = W.battle.Spawn(P.shadow, x, 0.03, z)
    local go, bullet, id = newBullet(P.bomb, x, 0, z)
    local p = BulletScriptParam()
    p.ID = id
    p.FlyType = 3
    p.FlyParam1 = BOMB.delay
    p.Speed = BOMB.speed
    p.MaxDistance = 100
    p.TargetPosition = V(x, 0, z)
    local done = false
    bullet.onHit:Add(function(hit)
        local dx, dz = W.S.tx - hit.Position.X, W.S.tz - hit.Position.Z
        if dx * dx + dz * dz < BOMB.radius * BOMB.radius and W.S.tank.hp > 0 then
            W.battle.DamageTank(BOMB.damage, hit.Position.X, hit.Position.Z, true)
        end
    end)
    bullet.onMoveEnd:Add(function()
        if done then return end
        done = true
        bullet:Stop()
        removeAt(go, 0, bullet)
        removeAt(shadow, 0)
    end)
    bullet:Init(p)
    W.stats.bombs = W.stats.bombs + 1
end

-- Liners ----------------------------------------------------------------------------------------------------------------

local function drawLine(m)
    local S = W.S
    local muzzle = m.pawn.Muzzle or m.go
    local from = muzzle.Transform.Position
    -- The line sweeps across the floor in front of the tank, from one side of it to the other.
    local ux, uz = level(S.tx - m.x, S.tz - m.z)
    local sx, sz = -uz, ux
    local go = W.battle.Spawn(P.line, from.X, from.Y, from.Z)
    local tr = go.Transform
    local line = go:GetComponent(ctype(DrawLineScript))
    local p = DrawLineParam()
    p.Origin = V(S.tx - sx * LINE.side, 0.1, S.tz - sz * LINE.side)
    p.Dir = V(sx, 0, sz)
    p.WaitTime = LINE.wait
    p.DrawTime = LINE.time
    p.DrawDis = LINE.length
    p.TargetLayerMask = 1 << Layer.Player
    local done = false
    line.onHit:Add(function(pawnID)
        if pawnID == TANK_ID then W.battle.DamageTank(LINE.damage, m.x, m.z, false) end
    end)
    line.onMoveEnd:Add(function()
        if done then return end
        done = true
        W.later[#W.later + 1] = { go = go, at = 0, script = line }
    end)
    line:Init(muzzle, tr:Find('Line').GameObject, tr:Find('Point').GameObject, tr:Find('Tail').GameObject, p)
    W.stats.lines = W.stats.lines + 1
end

-- The tank's laser ------------------------------------------------------------------------------------------------------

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

local function updateLaser(now)
    local S = W.S
    if W.pickup == nil and W.charges == 0 and W.beam == nil and now >= W.pickupAt then
        local spot = PICKUP_SPOTS[math.random(#PICKUP_SPOTS)]
        local kind = W.nextPickup == 1 and 'laser' or 'beam'
        W.nextPickup = 3 - W.nextPickup
        local path = kind == 'laser' and P.pickup or P.beamPickup
        W.pickup = { go = W.battle.Spawn(path, spot[1], 0, spot[2]), x = spot[1], z = spot[2], kind = kind }
    end
    if W.pickup then
        local spin = W.pickup.go.Transform:Find('Crystal')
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

-- Monsters' attacks -----------------------------------------------------------------------------------------------------

local function updateMonsters(now)
    local S = W.S
    if S.tank.hp <= 0 then return end
    for _, m in pairs(S.monsters) do
        if m.alive then
            local d = math.sqrt((S.tx - m.x) ^ 2 + (S.tz - m.z) ^ 2)
            local kind = m.kind
            local w = m.weapons
            if w == nil then
                w = { at = now + 1 + math.random() * 2, flameAt = now + 1 }
                m.weapons = w
            end
            -- Up close a brute breathes flame, on a clock of its own.
            if kind.bombs and d < FLAME.range and now >= w.flameAt then
                w.flameAt = now + FLAME.interval
                breatheFlame(m)
            elseif now >= w.at then
                if kind.lobs and d < SHELL.range then
                    w.at = now + SHELL.interval
                    w.count = (w.count or 0) + 1
                    if w.count % SHELL.missileEvery == 0 then fireMissile(m) else lobShell(m) end
                elseif kind.bombs and d < BOMB.range and d >= FLAME.range then
                    w.at = now + BOMB.interval
                    callBomb(m)
                elseif kind.draws and d < LINE.range then
                    w.at = now + LINE.interval
                    drawLine(m)
                end
            end
        end
    end
end

-- Hooks -------------------------------------------------------------------------------------------------------------------

function Weapons.OnBegin(battle)
    local kinds = battle.Kinds
    -- Spitters lob shells instead of spitting straight; brutes call bombs; liners join the waves.
    kinds.spitter.shoots = false
    kinds.spitter.lobs = true
    kinds.brute.bombs = true
    kinds.liner = kinds.liner or { prefab = P.liner, hp = 50, speed = 2.6, melee = 5, reach = 0.7, score = 25, draws = true }
    reset(battle)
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
    removeDue(now, false)
    if W.S.phase ~= 'battle' then return end
    updateMonsters(now)
    updateLaser(now)
end

function Weapons.OnRestart(battle)
    removeDue(0, true)
    if W.pickup and W.pickup.go.IsAlive then EngineObject.Destroy(W.pickup.go) end
    if W.beam then
        W.beam.laser:Dispose()
        EngineObject.Destroy(W.beam.go)
    end
    reset(battle)
end

-- The objects waiting to be removed (for tests).
function Weapons.Pending() return W.later or {} end

function Weapons.OnQuit(battle)
    local s = W.stats or {}
    return string.format('shells=%d missiles=%d bombs=%d flames=%d lasers=%d arcs=%d beams=%d lines=%d pickups=%d',
        s.shells or 0, s.missiles or 0, s.bombs or 0, s.flames or 0, s.lasers or 0, s.arcs or 0, s.beams or 0,
        s.lines or 0, s.pickups or 0)
end

return Weapons
