-- Battle.WeaponsMonsters: the monsters' weapons in the demo: spitters lob shells over the cover and now and then fire
-- a missile that curves in from above; brutes call bombs down from the sky, with a shadow where they will land, and
-- breathe flame up close; liners draw a burning line across the floor in front of the tank.

local Kit = require('Battle.WeaponsKit')
local BulletScriptParam = luanet.import_type('GearHawks.Game.BulletScriptParam')
local Layer = luanet.import_type('GearHawks.Game.Layer')

local P, W, TANK_ID = Kit.P, Kit.W, Kit.TANK_ID
local V, ctype, removeAt, newBullet, level = Kit.V, Kit.ctype, Kit.RemoveAt, Kit.NewBullet, Kit.Level
local DrawLineScript = luanet.import_type('GearHawks.Game.DrawLineScript')
local DrawLineParam = luanet.import_type('GearHawks.Game.DrawLineParam')

local Monsters = {}

local SHELL = { speed = 9, range = 14, interval = 2.6, damage = 5, splash = 1.4, splashDamage = 3, missileEvery = 3 }
local MISSILE = { speed = 10, splash = 1.8, damage = 6 }
local FLAME = { range = 6, delay = 0.35, length = 5, interval = 2.5, damage = 6, show = 0.3 }
local BOMB = { delay = 1.1, speed = 45, range = 12, interval = 5.5, radius = 2.2, damage = 10 }
local LINE = { range = 11, interval = 4.5, wait = 0.5, time = 1.1, length = 9, side = 4.5, damage = 4 }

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
    -- Aimed where the tank will be when the shell comes down, if it drives on as it does.
    local _, _, h = level(S.tx - from.X, S.tz - from.Z)
    local t = h / SHELL.speed
    local tx, tz = S.tx + W.tankVx * t, S.tz + W.tankVz * t
    p.Direction = V(tx - from.X, 0, tz - from.Z)
    p.TargetPosition = V(tx, 0, tz)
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

-- Monsters' attacks -----------------------------------------------------------------------------------------------------

-- Follows the tank's speed over the ground, for the shells' aim.
local function trackTank(now)
    local S = W.S
    local dt = now - (W.tankAt or now)
    if dt > 0 then
        W.tankVx = (S.tx - W.tankX) / dt
        W.tankVz = (S.tz - W.tankZ) / dt
        -- A jump (a new tank after a restart) is no speed.
        if W.tankVx * W.tankVx + W.tankVz * W.tankVz > 400 then W.tankVx, W.tankVz = 0, 0 end
    else
        W.tankVx, W.tankVz = 0, 0
    end
    W.tankX, W.tankZ, W.tankAt = S.tx, S.tz, now
end

function Monsters.Update(now)
    local S = W.S
    trackTank(now)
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

return Monsters
