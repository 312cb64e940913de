-- Battle.Look: how the battle's units move and what the fight leaves behind. Monsters walk while they chase, play
-- their attack motion when they strike or spit, flinch when hit and play their death when killed; the tank's barrel
-- recoils when it fires. The motions are the models' own clips, played through the units' animator parameters.
-- The effects are bursts of particles from one pooled ParticleEffects: a flash at the muzzle, sparks where shots
-- land (at the shot's contact point), a fireball with debris and a scorch that fades where a monster dies, a ring
-- where one arrives, and smoke from the tank once it is badly hurt. It also stands the room's crates and barrels
-- about and gives the pools their water shader.
local GameObject = luanet.import_type('GearHawks.Engine.GameObject')
local EngineObject = luanet.import_type('GearHawks.Engine.EngineObject')
local Color = luanet.import_type('GearHawks.Engine.Color')
local Time = luanet.import_type('GearHawks.Engine.Time')
local EffectStyle = luanet.import_type('GearHawks.Engine.EffectStyle')
local ParticleEffects = luanet.import_type('GearHawks.Engine.ParticleEffects')
local Vector3 = luanet.import_type('System.Numerics.Vector3')
local Quat = luanet.import_type('GearHawks.Engine.Quat')
local ModelLibrary = luanet.import_type('GearHawks.Engine.ModelLibrary')
local RenderQueues = luanet.import_type('GearHawks.Engine.RenderQueues')
local MediaContent = luanet.import_type('GearHawks.Game.MediaContent')
local AssetBundleManager = luanet.import_type('GearHawks.Game.AssetBundleManager')

local Look = {}

-- The props a room may stand about as cover (a room's `props`: { kind = 'crate' or 'barrel', x, z, size, turn }).
local PROPS = {
    crate = { prefab = 'Prefabs/Battle/Crate.prefab', size = 1.1, height = 1 },
    barrel = { prefab = 'Prefabs/Battle/Barrel.prefab', size = 0.9, height = 1.15 },
}
Look.Prefabs = { PROPS.crate.prefab, PROPS.barrel.prefab }

local function ctype(t) return luanet.ctype(t) end

-- Tuning.
local SMOKE_BELOW = 40        -- the tank smokes at or below this much health
local SMOKE_EVERY = 0.12      -- seconds between puffs
local SCORCH_LIFE = 8         -- seconds a scorch stays (it fades over its last third)

local function style(t)
    local s = EffectStyle()
    for k, v in pairs(t) do
        if type(v) == 'table' then s[k] = Color(v[1], v[2], v[3], v[4] or 1) else s[k] = v end
    end
    return s
end

-- The kinds of burst.
local STYLES = {
    muzzle = { Count = 7, SpeedMin = 1.5, SpeedMax = 4, Spread = 22, LifeMin = 0.06, LifeMax = 0.13, StartSize = 0.6, EndSize = 0.15,
               StartColor = { 1, 0.92, 0.55, 1 }, EndColor = { 1, 0.45, 0.1, 0 }, Additive = true },
    sparks = { Count = 9, SpeedMin = 3.5, SpeedMax = 8, Spread = 65, LifeMin = 0.15, LifeMax = 0.35, StartSize = 0.24, EndSize = 0.05,
               StartColor = { 1, 0.95, 0.6, 1 }, EndColor = { 1, 0.5, 0.1, 0 }, Gravity = 1.2, Drag = 2, Additive = true },
    fireball = { Count = 16, SpeedMin = 1, SpeedMax = 3.5, Spread = 180, Rise = 1.2, Radius = 0.3, LifeMin = 0.25, LifeMax = 0.55,
                 StartSize = 0.7, EndSize = 1.5, StartColor = { 1, 0.7, 0.25, 1 }, EndColor = { 0.8, 0.15, 0.05, 0 }, Drag = 3, Additive = true },
    debris = { Count = 10, SpeedMin = 3, SpeedMax = 7, Spread = 55, LifeMin = 0.6, LifeMax = 1.1, StartSize = 0.2, EndSize = 0.14,
               StartColor = { 0.25, 0.2, 0.18, 1 }, EndColor = { 0.15, 0.12, 0.1, 0 }, Gravity = 2.2, Bounce = true },
    smoke = { Count = 2, SpeedMin = 0.2, SpeedMax = 0.7, Spread = 35, Rise = 0.9, Radius = 0.2, LifeMin = 1.0, LifeMax = 1.6,
              StartSize = 0.45, EndSize = 1.4, StartColor = { 0.16, 0.16, 0.17, 0.8 }, EndColor = { 0.4, 0.4, 0.42, 0 }, Drag = 0.6 },
    spawn = { Count = 18, SpeedMin = 4.5, SpeedMax = 5, Ring = true, Rise = 0.4, LifeMin = 0.35, LifeMax = 0.5, StartSize = 0.3, EndSize = 0.08,
              StartColor = { 0.6, 0.35, 1, 0.9 }, EndColor = { 0.3, 0.8, 1, 0 }, Drag = 2.5, Additive = true },
    column = { Count = 8, SpeedMin = 1.5, SpeedMax = 3.5, Spread = 12, Radius = 0.35, LifeMin = 0.3, LifeMax = 0.6, StartSize = 0.3, EndSize = 0.05,
               StartColor = { 0.8, 0.6, 1, 0.9 }, EndColor = { 0.4, 0.9, 1, 0 }, Additive = true },
}
local SCORCH = { 0.03, 0.025, 0.02, 0.9 }

Look.styles = {}             -- the EffectStyle objects, by name (read by tests and tools)
local fx                     -- the battle's ParticleEffects

-- Per battle: the monsters' last attack times, so a new strike is seen as a change.
local L = {}

local function anim(m)
    return m.monster and m.monster.Anim
end

local function emit(name, x, y, z, dx, dy, dz)
    if fx ~= nil then fx:Emit(Look.styles[name], x, y, z, dx or 0, dy or 1, dz or 0) end
end

-- Water: the pools' surface gets the content water shader once it has loaded (the model's material is shared by
-- every pool, so once for the run). Until then, and in runs without media, the lit program's opaque water shows.
local WATER_SHADER = 'Shaders/Water.shader'
local POOL_MODEL = 'Models/Pool.glb'
local W = {}

-- Gives the pool model's surface the water shader (again after the models were read anew).
local function applyWater()
    local model = W.shader and ModelLibrary.Get(POOL_MODEL)
    if model == nil then return end
    for i = 0, model.Materials.Count - 1 do
        local m = model.Materials[i]
        if m.Name == 'Water' and m.Shader ~= W.shader then
            m.Shader = W.shader
            m.RenderQueue = RenderQueues.Transparent
        end
    end
end

local function useWater(asset)
    W.shader = MediaContent.RegisterShader(asset)
    applyWater()
end

local function startWater(battle)
    if W.shader then return applyWater() end
    if W.loader or W.tried then return end
    W.tried = true
    local Presentation = require('Battle.Presentation')
    if Presentation.loadAsset then
        local asset = Presentation.loadAsset(WATER_SHADER)
        if asset ~= nil then useWater(asset) end
    elseif not battle.loadTemplate then
        W.loader = AssetBundleManager.Instance:LoadAssetAsync(WATER_SHADER, nil)
    end
end

local function pollWater()
    local loader = W.loader
    if not loader.isDone then return end
    W.loader = nil
    local asset = loader.asset
    loader:Dispose()
    if asset ~= nil then useWater(asset) end
end

-- Stands the room's props about, once per layout: they join it, so they go when the room is cleared away.
local function placeProps(battle)
    local S = battle.state
    local layout = S.layout
    if layout == nil or layout.lookProps then return end
    layout.lookProps = true
    for _, p in ipairs(S.room and S.room.props or {}) do
        local kind = PROPS[p.kind]
        if kind == nil then error('unknown prop kind: ' .. tostring(p.kind)) end
        local size = p.size or kind.size
        local h = size * kind.height
        local go = battle.Spawn(kind.prefab, p.x, h * 0.5, p.z)
        go.Transform.LocalScale = Vector3(size, h, size)
        if p.turn then go.Transform.Rotation = Quat.Euler(0, p.turn, 0) end
        layout[#layout + 1] = go
    end
end

function Look.OnRoomEntered(battle, room, index)
    placeProps(battle)
end

function Look.OnBegin(battle)
    placeProps(battle)
    startWater(battle)
    if next(Look.styles) == nil then
        for name, t in pairs(STYLES) do Look.styles[name] = style(t) end
    end
    if fx == nil or EngineObject.IsNull(fx) then
        fx = GameObject('Effects'):AddComponent(ctype(ParticleEffects))
    end
    Look.effects = fx
    L.fireAt = battle.state.tank.fireAt
    L.smokeAt = 0
end

function Look.OnMonsterSpawned(battle, m)
    local a = anim(m)
    if a then a:Walk(true, 1) end
    m.lookMelee, m.lookShoot = m.meleeAt, m.shootAt
    emit('spawn', m.x, 0.15, m.z, 0, 1, 0)
    emit('column', m.x, 0.1, m.z, 0, 1, 0)
end

-- The side of a monster that faces the tank, at chest height, and the way back to the tank: for hits that come
-- with no contact (beams, orbs, arcs).
local function facing(battle, m)
    local S = battle.state
    local dx, dz = S.tx - m.x, S.tz - m.z
    local len = math.max(0.001, math.sqrt(dx * dx + dz * dz))
    dx, dz = dx / len, dz / len
    local r = (m.radius or 0.6) * 0.8
    return m.x + dx * r, 0.8, m.z + dz * r, dx, 0.3, dz
end

-- The contact of the bullet hit that pawn `id` takes now, as a point and the way sparks fly off the surface, or
-- nil when the hit came with no bullet contact on it. A bullet's hit reaches its effects at once, so a contact
-- met later belongs to an earlier shot (one that hit a wall, or a pawn that took no damage): it is dropped.
local function contact(S, id)
    local hit = S.lastHit
    S.lastHit = nil
    if hit == nil or hit.PawnID ~= id then return nil end
    local p, n = hit.Position, hit.Normal
    local len = math.sqrt(n.X * n.X + n.Y * n.Y + n.Z * n.Z)
    if len <= 1e-4 then return p.X, p.Y, p.Z, 0, 1, 0 end
    return p.X, p.Y, p.Z, n.X / len, n.Y / len, n.Z / len
end

-- Where the shot that hit monster m met it and the way the sparks fly (off the surface, back along the shot), when
-- the hit came from a bullet's contact on that monster; else its side facing the tank.
function Look.HitPoint(battle, m)
    local x, y, z, dx, dy, dz = contact(battle.state, m.id)
    if x ~= nil then return x, y, z, dx, dy, dz end
    return facing(battle, m)
end

function Look.OnMonsterHit(battle, m, amount)
    local a = anim(m)
    if a and m.alive then a:SetTrigger('Hit') end
    local x, y, z, dx, dy, dz = Look.HitPoint(battle, m)
    emit('sparks', x, y, z, dx, dy, dz)
end

function Look.OnMonsterKilled(battle, m)
    local a = anim(m)
    if a then a:SetInteger('Dead', 1) end
    local big = (m.radius or 0.6) > 0.8
    emit('fireball', m.x, 0.7, m.z, 0, 1, 0)
    emit('debris', m.x, 0.6, m.z, 0, 1, 0)
    if big then emit('fireball', m.x, 1.3, m.z, 0, 1, 0) end
    if fx ~= nil then fx:Mark(m.x, m.z, big and 2.6 or 1.7, SCORCH_LIFE, Color(SCORCH[1], SCORCH[2], SCORCH[3], SCORCH[4])) end
end

function Look.OnTankHit(battle, amount)
    local S = battle.state
    -- A spit that struck the tank (its pawn is number 1) sparks where it met the hull; a bite, over the tank.
    local x, y, z, dx, dy, dz = contact(S, 1)
    if x ~= nil then emit('sparks', x, y, z, dx, dy, dz) else emit('sparks', S.tx, 0.9, S.tz, 0, 1, 0) end
end

local function strikes(battle)
    for _, m in pairs(battle.state.monsters) do
        if m.alive and (m.meleeAt ~= m.lookMelee or m.shootAt ~= m.lookShoot) then
            -- The first look at a monster only learns its times.
            if m.lookMelee ~= nil then
                local a = anim(m)
                if a then a:Attack('Attack', 0, 1) end
            end
            m.lookMelee, m.lookShoot = m.meleeAt, m.shootAt
        end
    end
end

local function recoil(battle)
    local t = battle.state.tank
    if t.fireAt ~= L.fireAt then
        L.fireAt = t.fireAt
        local a = t.master and t.master.Anim
        if a then a:Attack('Attack', 0, 1) end
        local from = t.pawn:GetAttackPosition(0)
        local dir = t.pawn:GetAttackDirection()
        emit('muzzle', from.X, from.Y, from.Z, dir.X, dir.Y, dir.Z)
    end
end

local function smoke(battle)
    local S = battle.state
    local t = S.tank
    if t.hp > SMOKE_BELOW or t.hp <= 0 and S.phase ~= 'dead' then return end
    local now = Time.TimeSinceStart
    if now < L.smokeAt then return end
    -- Thicker the worse it gets.
    L.smokeAt = now + SMOKE_EVERY * math.max(0.35, t.hp / SMOKE_BELOW)
    emit('smoke', S.tx, 1.1, S.tz, 0, 1, 0)
end

function Look.OnUpdate(battle, dt)
    if W.loader ~= nil then pollWater() end
    if battle.state.tank == nil then return end
    strikes(battle)
    recoil(battle)
    smoke(battle)
end

function Look.OnRestart(battle)
    placeProps(battle)
    L = {}
    if fx ~= nil and not EngineObject.IsNull(fx) then fx:Clear() end
    Look.OnBegin(battle)
end

return Look
