-- Battle.Weapons: the projectiles of the demo (see Battle.Features for its hooks).
--   spitters lob shells over the cover at the tank;
--   brutes call a bomb down from the sky on where the tank stands, with a shadow marking its landing point;
--   liners, a monster kind of their own, draw a burning line across the floor in front of the tank;
--   a laser pick-up lies on the floor: collected, it gives the tank laser shots that bounce once off the walls.

local Vector3 = luanet.import_type('System.Numerics.Vector3')
local EngineObject = luanet.import_type('GearHawks.Engine.EngineObject')
local Time = luanet.import_type('GearHawks.Engine.Time')
local BulletScript = luanet.import_type('GearHawks.Game.BulletScript')
local BulletScriptParam = luanet.import_type('GearHawks.Game.BulletScriptParam')
local DrawLineScript = luanet.import_type('GearHawks.Game.DrawLineScript')
local DrawLineParam = luanet.import_type('GearHawks.Game.DrawLineParam')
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
}
Weapons.Prefabs = { P.shell, P.bomb, P.shadow, P.laser, P.pickup, P.line, P.liner }

-- Tuning.
local TANK_ID = 1
local SHELL = { speed = 9, range = 14, interval = 2.6, damage = 5, splash = 1.4, splashDamage = 3 }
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
    W.stats = W.stats or { shells = 0, bombs = 0, lasers = 0, lines = 0, pickups = 0 }
end

-- Removes an object at a time (0: the next frame); a bullet on it is disposed first.
local function removeAt(go, at, bullet)
    W.later[#W.later + 1] = { go = go, at = at, bullet = bullet }
end

local function removeDue(now, all)
    for i = #W.later, 1, -1 do
        local r = W.later[i]
        if all or now >= r.at then
            table.remove(W.later, i)
            if r.bullet then r.bullet:Dispose() end
            if r.line then r.line:Dispose() end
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

-- Brutes ----------------------------------------------------------------------------------------------------------------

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
        W.later[#W.later + 1] = { go = go, at = 0, line = line }
    end)
    line:Init(muzzle, tr:Find('Line').GameObject, tr:Find('Point').GameObject, tr:Find('Tail').GameObject, p)
    W.stats.lines = W.stats.lines + 1
end

-- The tank's laser ------------------------------------------------------------------------------------------------------

local fireLaser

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
    -- The beam reports every monster in it, nearest first; a shot burns the nearest one.
    bullet.onHit:Add(function(hit)
        if hit.PawnID > 0 and not struck then
            struck = true
            W.battle.DamageMonster(hit.PawnID, LASER.damage)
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
    if W.pickup == nil and W.charges == 0 and now >= W.pickupAt then
        local spot = PICKUP_SPOTS[math.random(#PICKUP_SPOTS)]
        W.pickup = { go = W.battle.Spawn(P.pickup, spot[1], 0, spot[2]), x = spot[1], z = spot[2] }
    end
    if W.pickup then
        local spin = W.pickup.go.Transform:Find('Crystal')
        spin.LocalPosition = V(0, 0.9 + 0.15 * math.sin(now * 3), 0)
        local dx, dz = S.tx - W.pickup.x, S.tz - W.pickup.z
        if dx * dx + dz * dz < LASER.pickupRange * LASER.pickupRange then
            EngineObject.Destroy(W.pickup.go)
            W.pickup = nil
            W.charges = LASER.charges
            W.laserAt = now
            W.stats.pickups = W.stats.pickups + 1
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
                w = { at = now + 1 + math.random() * 2 }
                m.weapons = w
            end
            if now >= w.at then
                if kind.lobs and d < SHELL.range then
                    w.at = now + SHELL.interval
                    lobShell(m)
                elseif kind.bombs and d < BOMB.range then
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
    reset(battle)
end

-- The objects waiting to be removed (for tests).
function Weapons.Pending() return W.later or {} end

function Weapons.OnQuit(battle)
    local s = W.stats or {}
    return string.format('shells=%d bombs=%d lasers=%d lines=%d pickups=%d',
        s.shells or 0, s.bombs or 0, s.lasers or 0, s.lines or 0, s.pickups or 0)
end

return Weapons
