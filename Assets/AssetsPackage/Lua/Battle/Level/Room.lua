-- Battle.Level.Room: the level objects of a room: a repair station the tank parks at between waves, trap strips on
-- the floor, a prison whose hostage runs to the evacuation pad once freed, and chests after waves. A chapter's room
-- names them in its data (Content.Rooms.*); the endless room has the fixed set of LEGACY.
local C = require('Battle.Level.Common')
local Drops = require('Battle.Level.Drops')
local StationScript = luanet.import_type('GearHawks.Game.StationScript')
local StationOperateStateScript = luanet.import_type('GearHawks.Game.StationOperateStateScript')
local StationOverStateScript = luanet.import_type('GearHawks.Game.StationOverStateScript')
local TrapScript = luanet.import_type('GearHawks.Game.TrapScript')
local GridCollideScript = luanet.import_type('GearHawks.Game.GridCollideScript')
local PrisonScript = luanet.import_type('GearHawks.Game.PrisonScript')
local PrisionOverStateScript = luanet.import_type('GearHawks.Game.PrisionOverStateScript')
local HostageScript = luanet.import_type('GearHawks.Game.HostageScript')
local OpenChestScript = luanet.import_type('GearHawks.Game.OpenChestScript')
local HelicopterEvacuationScript = luanet.import_type('GearHawks.Game.HelicopterEvacuationScript')
local WidgetTemplates = luanet.import_type('GearHawks.Game.WidgetTemplates')
local UITool = luanet.import_type('GearHawks.Game.UITool')
local Vector2 = luanet.import_type('System.Numerics.Vector2')
local UiKit = require('Home.UiKit')

local Room = {}

local P = {
    station = 'Prefabs/Battle/LevelStation.prefab',
    trap = 'Prefabs/Battle/LevelTrap.prefab',
    prison = 'Prefabs/Battle/LevelPrison.prefab',
    hostage = 'Prefabs/Battle/LevelHostage.prefab',
    chest = 'Prefabs/Battle/LevelChest.prefab',
    evacuation = 'Prefabs/Battle/LevelEvacuation.prefab',
}
Room.Prefabs = { P.station, P.trap, P.prison, P.hostage, P.chest, P.evacuation }

-- The endless room's objects. The station stands where the camera can centre it: a parked tank stays in the middle
-- of the view.
local LEGACY = {
    station = { x = 0, z = -7.5 },
    traps = { { x = -6, z = 8, length = 10, along = 'x' } },
    prison = { x = 8, z = 1, evacuation = { x = -8, z = -3 } },
}
local DRIVE_SPEED = 5
local DRIVE_GIVE_UP = 8          -- seconds: a tank that cannot reach the station (a wall in the way) is let go
local TRAP_DAMAGE, TRAP_INTERVAL = 4, 0.8
local LOCATOR_INSET = 85         -- UI units between the edge locator's track and the screen's edges

local R = {}             -- the room's objects and the station's service between waves
Room.stats = { stations = 0, chests = 0, rescued = 0, evacuated = 0, trapped = 0, located = 0 }

-- Station -----------------------------------------------------------------------------------------------------------

local function buildStation(battle, at)
    R.stationX, R.stationZ = at.x, at.z
    local go = battle.Spawn(P.station, at.x, 0, at.z)
    C.get(go, C.Animator).Controller = C.controller('station', { Operate = 'Trigger', Over = 'Trigger' }, {
        { name = 'Idle', loop = true },
        { name = 'Operate', length = 1.2, behaviour = StationOperateStateScript, enter = 'Operate', back = true },
        { name = 'Over', length = 0.3, behaviour = StationOverStateScript, enter = 'Over', back = true },
    })
    local station = C.get(go, StationScript)
    station:Init(true)
    station:SetEnable(false)
    station.onCollideMaster:Add(function() R.service = 'parking' end)
    station.OnWaitOperate:Add(function()
        R.service = 'waiting'
        R.operateAt = C.Time.TimeSinceStart + 0.5
    end)
    station.OnOver:Add(function()
        local S = battle.state
        S.tank.hp = 100
        S.hud:SetHealth(100, 100)
        S.hud:ShowBanner('REPAIRED', 1.2)
        Room.stats.stations = Room.stats.stations + 1
        Room.EndService(battle)
    end)
    R.station, R.stationGo, R.arm = station, go, C.child(go, 'Arm')
    R.objects[#R.objects + 1] = go
end

-- Between waves the tank is taken to the station, parked, repaired, and let go.
local function startService(battle)
    local S = battle.state
    if S.tank.hp <= 0 or R.service or not R.station then return end
    local p = S.tank.tr.Position
    local dx, dz = p.X - R.stationX, p.Z - R.stationZ
    -- A tank already standing on the pad backs off first: the station only takes a tank that drives in.
    R.service = (dx * dx + dz * dz < 9) and 'leaving' or 'driving'
    R.giveUpAt = C.Time.TimeSinceStart + DRIVE_GIVE_UP
    S.tankHeld = true
    R.station:SetEnable(true)
end

function Room.EndService(battle)
    local S = battle.state
    R.service = nil
    S.tankHeld = false
    if R.station then R.station:SetEnable(false) end
    -- The next wave waits its usual pause from now.
    if S.clearedAt then S.clearedAt = C.Time.TimeSinceStart end
end

function Room.Busy() return R.service ~= nil end

local function driveTank(battle, tx, tz, dt, away)
    local S = battle.state
    local dx, dz = tx - S.tx, tz - S.tz
    if away then dx, dz = -dx, -dz end
    local len = math.sqrt(dx * dx + dz * dz)
    if len < 0.01 then return end
    local t = S.tank
    t.master:Move(C.V(dx / len * DRIVE_SPEED * dt, 0, dz / len * DRIVE_SPEED * dt))
    t.tr.Rotation = C.Quat.Slerp(t.tr.Rotation, C.Quat.LookRotation(C.V(dx, 0, dz)), 10 * dt)
end

local function updateService(battle, dt)
    local S = battle.state
    if not R.service then return end
    if S.phase ~= 'battle' then Room.EndService(battle) return end
    -- Hold the next wave while the station works.
    if S.clearedAt then S.clearedAt = C.Time.TimeSinceStart end
    local dx, dz = S.tx - R.stationX, S.tz - R.stationZ
    if (R.service == 'leaving' or R.service == 'driving') and C.Time.TimeSinceStart >= R.giveUpAt then
        Room.EndService(battle)
        return
    end
    if R.service == 'leaving' then
        driveTank(battle, R.stationX, R.stationZ, dt, true)
        if dx * dx + dz * dz > 16 then
            R.service = 'driving'
            R.giveUpAt = C.Time.TimeSinceStart + DRIVE_GIVE_UP
        end
    elseif R.service == 'driving' then
        driveTank(battle, R.stationX, R.stationZ, dt, false)
    elseif R.service == 'waiting' and C.Time.TimeSinceStart >= R.operateAt then
        R.service = 'operating'
        R.station:OnOperateOver(true)
    elseif R.service == 'operating' and C.alive(R.arm) then
        R.arm.Transform:Rotate(C.V(0, 360 * dt, 0), luanet.import_type('GearHawks.Engine.Space').Self)
    end
end

-- Trap --------------------------------------------------------------------------------------------------------------

local function buildTrap(battle, t)
    -- A strip 2 deep and `length` long: the box grows forward from its near edge, so a trap along x is turned.
    local go = battle.Spawn(P.trap, t.x, 0, t.z)
    if t.along == 'x' then go.Transform.Rotation = C.Quat.Euler(0, 90, 0) end
    local trap = C.get(go, TrapScript)
    trap:Init(TRAP_INTERVAL)
    trap:ResizeCube(2, t.length)
    local strip = C.child(go, 'Strip')
    strip.Transform.LocalPosition = C.V(0, 0.02, (t.length - 2) * 0.5)
    strip.Transform.LocalScale = C.V(2, 0.04, t.length)
    trap.onCollideMaster:Add(function()
        local S = battle.state
        if S.phase ~= 'battle' then return end
        Room.stats.trapped = Room.stats.trapped + 1
        battle.DamageTank(TRAP_DAMAGE, S.tx, S.tz - 1, false)
    end)
    R.traps[#R.traps + 1] = trap
    R.objects[#R.objects + 1] = go
end

-- Prison, hostage and evacuation ------------------------------------------------------------------------------------

-- The edge locator of the hostage: while it waits in its prison or runs for the helicopter, an arrow at the screen's
-- edge points at it whenever it is off screen (the widgets' locator points at the boss).
local function buildLocator(battle)
    UITool.Init()
    local canvas = UiKit.Canvas('HostageMarker', 5)
    R.objects[#R.objects + 1] = canvas
    local area = C.GameObject('Area')
    local rect = UiKit.Rect(area, canvas.Transform, Vector2(0, 0), Vector2(1, 1), Vector2(0.5, 0.5), Vector2(0, 0), Vector2(0, 0))
    R.locator = WidgetTemplates.Locator(area.Transform, C.Color(0.35, 1, 0.5, 1))
    R.locatorRect = rect
    R.locatorTank = nil
end

local function updateLocator(battle)
    if not R.locator then return end
    local S = battle.state
    local on = R.hostage ~= nil and not R.rescued and S.phase == 'battle'
    if on and R.locatorTank ~= S.tank.go then
        R.locatorTank = S.tank.go
        R.locator:Init(R.locatorRect, S.tank.go, R.hostageGo, LOCATOR_INSET, true)
        Room.stats.located = Room.stats.located + 1
    end
    -- Only a change reaches the engine: the frame asks nothing of it otherwise.
    if R.locatorOn ~= on then
        R.locatorOn = on
        R.locator.GameObject:SetActive(on)
    end
end

local function buildPrison(battle, at)
    R.prisonX, R.prisonZ = at.x, at.z
    R.evacX, R.evacZ = at.evacuation.x, at.evacuation.z
    local go = battle.Spawn(P.prison, at.x, 0, at.z)
    R.objects[#R.objects + 1] = go
    local lock = C.child(go, 'Lock')
    local animator = C.get(lock, C.Animator)
    animator.Controller = C.controller('prison', { Break = 'Trigger' }, {
        { name = 'Locked', loop = true },
        { name = 'Break', length = 0.6, behaviour = PrisionOverStateScript, enter = 'Break', back = true },
    })
    local prison = C.get(lock, PrisonScript)
    -- The lights' own look follows the colour the prison gives them.
    for i = 0, prison.LightMaterials.Count - 1 do prison.LightMaterials[i].Color = prison.startColor end
    prison.OnOverEvent:Add(function()
        for i = 0, prison.LightMaterials.Count - 1 do prison.LightMaterials[i].Color = prison.endColor end
        for i = 1, 4 do
            local bar = C.child(go, 'Bar' .. i)
            if bar then bar:SetActive(false) end
        end
        if R.hostage then R.hostage:Run() end
        battle.state.hud:ShowBanner('HOSTAGE FREED', 1.4)
    end)
    C.get(go, GridCollideScript).onCollideMaster:Add(function() Room.FreeHostage() end)
    R.prison, R.prisonAnimator = prison, animator

    local evac = battle.Spawn(P.evacuation, R.evacX, 0, R.evacZ)
    R.objects[#R.objects + 1] = evac
    R.heli = C.get(evac, HelicopterEvacuationScript)
    R.heli.OnOverEvent:Add(function() Room.stats.evacuated = Room.stats.evacuated + 1 end)
    -- The helicopter comes down for the hostage only, so it never hides the battle.
    R.heliBody = C.child(evac, 'Helicopter')
    R.heliBody.Transform.LocalPosition = C.V(0, 0.8, 0)
    R.heliBody:SetActive(false)
    R.heli.OnIntoPlaceEvent:Add(function()
        Room.stats.rescued = Room.stats.rescued + 1
        local S = battle.state
        S.score = S.score + 50
        S.hud:SetScore(S.score)
        S.hud:ShowBanner('HOSTAGE RESCUED', 1.6)
        R.heliBody:SetActive(true)
        R.heliLeaving = true
    end)

    local hgo = battle.Spawn(P.hostage, at.x, 0, at.z)
    R.objects[#R.objects + 1] = hgo
    C.get(C.child(hgo, 'Model'), C.Animator).Controller = C.controller('hostage', { Run = 'Trigger', Idle = 'Trigger' }, {
        { name = 'Idle', loop = true },
        { name = 'Run', loop = true, enter = 'Run' },
    })
    local hostage = C.get(hgo, HostageScript)
    hostage:Init(evac.Transform)
    -- A monster or the tank in the way stops the run; the hostage sets off again a moment later.
    hostage.onCollideMaster:Add(function() R.retryAt = C.Time.TimeSinceStart + 0.8 end)
    hostage.onMoveComplete:Add(function()
        R.retryAt = nil
        R.rescued = true
        hgo:SetActive(false)
        R.heli:OnIntoPlace()
    end)
    R.hostage, R.hostageGo = hostage, hgo
    buildLocator(battle)
end

-- Breaks the prison open (the tank drove into it, or the room was cleared for the second time).
function Room.FreeHostage()
    if R.freed or not R.prisonAnimator then return end
    R.freed = true
    R.prisonAnimator:SetTrigger('Break')
end

local function updateHostage(dt)
    local h = R.hostage
    if not h or not R.freed or R.rescued then return end
    if h.IsMoving then
        local p = R.hostageGo.Transform.Position
        local dx, dz = R.evacX - p.X, R.evacZ - p.Z
        if dx * dx + dz * dz > 0.01 then R.hostageGo.Transform.Rotation = C.Quat.LookRotation(C.V(dx, 0, dz)) end
        R.retryAt = nil
    elseif R.retryAt == nil then
        R.retryAt = C.Time.TimeSinceStart + 0.8
    elseif C.Time.TimeSinceStart >= R.retryAt then
        R.retryAt = nil
        h:Run()
    end
end

-- With the hostage aboard, the helicopter lifts off and flies out of the room.
local function updateHelicopter(dt)
    if not R.heliLeaving or not C.alive(R.heliBody) then return end
    local t = R.heliBody.Transform
    local p = t.Position
    if p.Y < 30 then
        t.Position = C.V(p.X, p.Y + 6 * dt, p.Z + 3 * dt)
    else
        R.heliLeaving = false
        R.heliBody:SetActive(false)
        R.heli:OnOver()
    end
end

-- Chest -------------------------------------------------------------------------------------------------------------

local chests = {}

-- A chest drops in after a wave; the obsidian one after the boss. It opens by itself and throws coins.
function Room.SpawnChest(battle, x, z, obsidian)
    local go = battle.Spawn(P.chest, x, 0, z)
    local animator = C.get(go, C.Animator)
    animator.Controller = C.controller('chest', { IsOsidian = 'Bool', Open = 'Trigger' }, {
        { name = 'Closed', loop = true },
        { name = 'Open', length = 0.9, enter = 'Open' },
    })
    local chest = C.get(go, OpenChestScript)
    chest:SetIsObsidan(obsidian)
    local rec = { go = go, chest = chest, animator = animator, openAt = C.Time.TimeSinceStart + 1.0, obsidian = obsidian }
    chest.onOpen:Add(function()
        Room.stats.chests = Room.stats.chests + 1
        local p = chest:GetRewardStartPos()
        for _ = 1, (obsidian and 12 or 5) do Drops.Throw(battle, 'coin', p.X, p.Y, p.Z, obsidian and 3.5 or 2.5) end
        if obsidian then Drops.Throw(battle, 'health', p.X, p.Y, p.Z, 2.5) end
        rec.goneAt = C.Time.TimeSinceStart + 3
    end)
    chests[#chests + 1] = rec
    return rec
end

local function updateChests()
    local now = C.Time.TimeSinceStart
    for i = #chests, 1, -1 do
        local rec = chests[i]
        if rec.openAt and now >= rec.openAt then
            rec.openAt = nil
            rec.animator:SetTrigger('Open')
            -- The opening clip's hit moment, half-way through the lid's swing.
            rec.hitAt = now + 0.45
        elseif rec.hitAt and now >= rec.hitAt then
            rec.hitAt = nil
            local lid = C.child(rec.go, 'Lid')
            if lid then lid.Transform.LocalRotation = C.Quat.Euler(-110, 0, 0) end
            rec.chest:ChestOpenHit()
        elseif rec.goneAt and now >= rec.goneAt then
            C.destroy(rec.go)
            table.remove(chests, i)
        end
    end
end

-- Hooks ---------------------------------------------------------------------------------------------------------

-- Builds the objects `layout` names (a room of Content.Rooms, or LEGACY for the endless room).
function Room.Build(battle, layout)
    R = { objects = {}, traps = {}, layout = layout }
    chests = {}
    if layout.station then buildStation(battle, layout.station) end
    for _, t in ipairs(layout.traps or {}) do buildTrap(battle, t) end
    if layout.prison then buildPrison(battle, layout.prison) end
end

-- Takes the room's objects away (the tank leaves for the next room).
function Room.Clear(battle)
    if R.service then Room.EndService(battle) end
    for _, go in ipairs(R.objects or {}) do C.destroy(go) end
    for _, rec in ipairs(chests) do C.destroy(rec.go) end
    chests = {}
    R = { objects = {}, traps = {} }
end

function Room.OnBegin(battle)
    local S = battle.state
    Room.Build(battle, S.room or LEGACY)
end

function Room.OnRoomCleared(battle, wave, bossWave)
    local S = battle.state
    if S.room then
        -- A chapter's room: its chests come after the waves it names, and a station services the tank after each.
        for _, c in ipairs(S.room.chests or {}) do
            if c.after == wave then Room.SpawnChest(battle, c.x, c.z, false) end
        end
        startService(battle)
        return
    end
    if not bossWave then Room.SpawnChest(battle, 2, -2, false) end
    -- From the second wave on, the tank is taken to the station for repairs between waves.
    if wave >= 2 then
        Room.FreeHostage()
        startService(battle)
    end
end

-- The room's hostage: nil without a prison; else { go, freed, rescued, x, z (the prison) }.
function Room.Hostage()
    if not R.hostage then return nil end
    return { go = R.hostageGo, freed = R.freed == true, rescued = R.rescued == true, x = R.prisonX, z = R.prisonZ }
end

-- Drives the tank a frame's step towards (x, z) at the station's speed (the chapter's bot uses it).
function Room.DriveTank(battle, x, z, dt) driveTank(battle, x, z, dt, false) end

function Room.OnUpdate(battle, dt)
    updateService(battle, dt)
    updateHostage(dt)
    updateLocator(battle)
    updateHelicopter(dt)
    updateChests()
end

function Room.OnStop(battle)
    if R.service then Room.EndService(battle) end
end

return Room
