-- Battle: the demo battle. A walled room, the player's tank, waves of monsters, bullets, a HUD and a restart.
-- The rules live here; the components do the moving, the hit tests and the flashes. Started with a chapter
-- (Content.Chapters) it plays the chapter's rooms one after another (Battle.Level.Chapter) and hands back when the
-- chapter is over; started without one it plays the endless room.

local Vector3 = luanet.import_type('System.Numerics.Vector3')
local GameObject = luanet.import_type('GearHawks.Engine.GameObject')
local EngineObject = luanet.import_type('GearHawks.Engine.EngineObject')
local Time = luanet.import_type('GearHawks.Engine.Time')
local Quat = luanet.import_type('GearHawks.Engine.Quat')
local ObjectTemplate = luanet.import_type('GearHawks.Engine.ObjectTemplate')
local AssetBundleManager = luanet.import_type('GearHawks.Game.AssetBundleManager')
local BattleScript = luanet.import_type('GearHawks.Game.BattleScript')
local BattleInput = luanet.import_type('GearHawks.Game.BattleInput')
local BattleHud = luanet.import_type('GearHawks.Game.BattleHud')
local BulletScript = luanet.import_type('GearHawks.Game.BulletScript')
local BulletScriptParam = luanet.import_type('GearHawks.Game.BulletScriptParam')
local MasterScript = luanet.import_type('GearHawks.Game.MasterScript')
local MonsterScript = luanet.import_type('GearHawks.Game.MonsterScript')
local PawnScript = luanet.import_type('GearHawks.Game.PawnScript')
local TurretScript = luanet.import_type('GearHawks.Game.TurretScript')
local VehicleScript = luanet.import_type('GearHawks.Game.VehicleScript')
local Layer = luanet.import_type('GearHawks.Game.Layer')
local BattleRun = luanet.import_type('GearHawks.Game.BattleRun')
local SceneManager = luanet.import_type('GearHawks.Engine.SceneManager')
local AutoSetGameQuality = luanet.import_type('GearHawks.Game.AutoSetGameQuality')
local Input = luanet.import_type('GearHawks.Engine.Input')
local Key = luanet.import_type('GearHawks.Engine.Key')

local Battle = {}
local Features          -- the feature modules (Battle.Features), loaded by Start
local Framing = require('Battle.Framing')
local Chapter = require('Battle.Level.Chapter')
local PauseMenu = require('Home.PauseMenu')
local UiKit = require('Home.UiKit')
local Room = require('Battle.Level.Room')

-- Tuning of the demo.
local ROOM_W, ROOM_H, TILE = 22, 30, 2
local CAMERA_X, CAMERA_Z = 3.5, 8
local TANK_HP, TANK_SPEED = 100, 7.5
-- The fire range reaches every point the camera shows, wherever the tank stands in the view.
local FIRE_INTERVAL, FIRE_RANGE, BULLET_SPEED, BULLET_DAMAGE = 0.4, 30, 26, 10
-- A chasing monster farther than STUCK_FAR from the tank that has not moved STUCK_MOVE in STUCK_TIME seconds is
-- stuck, and so is one within ROOM_MARGIN of the walls: either is brought back into the room.
local STUCK_TIME, STUCK_MOVE, STUCK_FAR, ROOM_MARGIN = 2.0, 0.3, 6, 0.8
local SPAWN_INTERVAL, WAVE_PAUSE, DEATH_BLINK = 0.45, 2.0, 0.7
local SPIT_DAMAGE = 6
local KINDS = require('Content.Monsters')
local EXIT_W = 4        -- the gap in the top wall a chapter's rooms are left through
local PREFABS = {
    'Prefabs/Battle/Tank.prefab', 'Prefabs/Battle/Bullet.prefab', 'Prefabs/Battle/MonsterBullet.prefab',
    'Prefabs/Battle/Wall.prefab', 'Prefabs/Battle/Water.prefab', 'Prefabs/Battle/Ground.prefab',
    'Prefabs/Battle/GroundTile.prefab', 'Prefabs/Battle/Outside.prefab',
    'Prefabs/Battle/GameCameraRoot.prefab', 'UI/Prefabs/View/UIBattle.prefab',
    KINDS.grunt.prefab, KINDS.brute.prefab, KINDS.spitter.prefab,
}

local S = {}            -- the battle's state; rebuilt by Start and Restart
Battle.state = S        -- read by tests and tools
Battle.Kinds = KINDS    -- features may add monster kinds
Battle.ROOM_W, Battle.ROOM_H = ROOM_W, ROOM_H
-- Set by the game: function(chapter, won) when a chapter is over or left and the battle has put itself away.
Battle.onChapterOver = nil

local function V(x, y, z) return Vector3(x, y, z) end

local function ctype(t) return luanet.ctype(t) end

local function spawn(path, x, y, z)
    local go = S.templates[path]:Instantiate(nil, nil)
    go.Transform.Position = V(x, y, z)
    return go
end

-- Loading -------------------------------------------------------------------------------------------------------

-- Tools and tests may set this to a function(path) that returns a template at once; the game loads through the
-- bundle manager.
Battle.loadTemplate = nil

function Battle.Start(chapter)
    if S.phase == 'suspended' then return Battle.Resume(chapter) end
    S.chapter = chapter
    S.phase = 'loading'
    -- Loaded here rather than at the top, so that a feature may require this module while it loads.
    Features = require('Battle.Features')
    if not S.featurePrefabs then
        S.featurePrefabs = true
        for _, path in ipairs(Features.Prefabs()) do PREFABS[#PREFABS + 1] = path end
    end
    S.loaders = {}
    S.templates = {}
    if Battle.loadTemplate then
        for _, path in ipairs(PREFABS) do S.templates[path] = Battle.loadTemplate(path) end
        return
    end
    local manager = AssetBundleManager.Instance
    for _, path in ipairs(PREFABS) do
        S.loaders[path] = manager:LoadAssetAsync(path, ctype(ObjectTemplate))
    end
end

local function launchScreenGone()
    local layer = GameObject.Find('UIRoot/LuanchLayer')
    return layer == nil or layer.Transform.ChildCount == 0
end

local function finishLoading()
    for path, loader in pairs(S.loaders) do
        if loader == nil or not loader.isDone then return false end
    end
    for path, loader in pairs(S.loaders) do
        S.templates[path] = loader.asset
        loader:Dispose()
    end
    S.loaders = {}
    for _, path in ipairs(PREFABS) do
        if S.templates[path] == nil then error('battle prefab missing: ' .. path) end
        S.templates[path]:PreloadModels()   -- read now rather than by the first monster of a kind, mid-battle
    end
    return true
end

-- The room ------------------------------------------------------------------------------------------------------

local function box(path, x, z, w, h, d)
    local go = spawn(path, x, h * 0.5, z)
    go.Transform.LocalScale = V(w, h, d)
    return go
end

-- The endless room's cover and pools; a chapter's rooms bring their own.
local LEGACY_LAYOUT = {
    cover = { { x = -4.5, z = 4, w = 3, d = 1 }, { x = 4.5, z = -4, w = 3, d = 1 } },
    pools = { { x = -7, z = -7, w = 4, d = 4 }, { x = 7, z = 8, w = 4, d = 4 } },
}

-- A room's cover (walls 1.2 high) and pools (the tank cannot cross them); kept to be taken away with the room.
function Battle.BuildLayout(layout)
    S.layout = {}
    for _, c in ipairs(layout.cover or {}) do
        S.layout[#S.layout + 1] = box('Prefabs/Battle/Wall.prefab', c.x, c.z, c.w, 1.2, c.d)
    end
    for _, p in ipairs(layout.pools or {}) do
        local w = box('Prefabs/Battle/Water.prefab', p.x, p.z, p.w, 0.12, p.d)
        w.Transform.Position = V(p.x, 0.02, p.z)
        S.layout[#S.layout + 1] = w
    end
    -- The exit stays shut while the room is fought.
    if S.chapter then
        S.door = box('Prefabs/Battle/Wall.prefab', 0, ROOM_H * 0.5 + 0.5, EXIT_W, 1.6, 1)
        S.layout[#S.layout + 1] = S.door
    end
end

function Battle.ClearLayout()
    for _, go in ipairs(S.layout or {}) do
        if not EngineObject.IsNull(go) then EngineObject.Destroy(go) end
    end
    S.layout, S.door = {}, nil
end

function Battle.OpenExit()
    if S.door and not EngineObject.IsNull(S.door) then EngineObject.Destroy(S.door) end
    S.door = nil
end

local function buildRoom()
    local hw, hh = ROOM_W * 0.5, ROOM_H * 0.5
    local ground = box('Prefabs/Battle/Ground.prefab', 0, 0, ROOM_W + 2, 0.2, ROOM_H + 2)
    ground.Transform.Position = V(0, -0.1, 0)
    -- A checkered floor shows the tank's speed; the dark land around the room fills the view beyond the walls.
    for ix = 0, ROOM_W / TILE - 1 do
        for iz = 0, ROOM_H / TILE - 1 do
            if (ix + iz) % 2 == 0 then
                local tile = box('Prefabs/Battle/GroundTile.prefab', -hw + (ix + 0.5) * TILE, -hh + (iz + 0.5) * TILE, TILE, 0.02, TILE)
                tile.Transform.Position = V(-hw + (ix + 0.5) * TILE, 0.001, -hh + (iz + 0.5) * TILE)
            end
        end
    end
    local outside = box('Prefabs/Battle/Outside.prefab', 0, 0, ROOM_W * 5, 0.2, ROOM_H * 5)
    outside.Transform.Position = V(0, -0.2, 0)
    if S.chapter then
        -- The top wall has the exit in its middle, which the room's door closes.
        local side = (ROOM_W + 2 - EXIT_W) * 0.5
        box('Prefabs/Battle/Wall.prefab', -(EXIT_W + side) * 0.5, hh + 0.5, side, 1.6, 1)
        box('Prefabs/Battle/Wall.prefab', (EXIT_W + side) * 0.5, hh + 0.5, side, 1.6, 1)
    else
        box('Prefabs/Battle/Wall.prefab', 0, hh + 0.5, ROOM_W + 2, 1.6, 1)
    end
    box('Prefabs/Battle/Wall.prefab', 0, -hh - 0.5, ROOM_W + 2, 1.6, 1)
    box('Prefabs/Battle/Wall.prefab', -hw - 0.5, 0, 1, 1.6, ROOM_H)
    box('Prefabs/Battle/Wall.prefab', hw + 0.5, 0, 1, 1.6, ROOM_H)
    Battle.BuildLayout(S.room or LEGACY_LAYOUT)
end

local function buildTank()
    local go = spawn('Prefabs/Battle/Tank.prefab', 0, 0, -9)
    local pawn = go:GetComponent(ctype(PawnScript))
    local turret = go:GetComponent(ctype(TurretScript))
    local vehicle = go:GetComponent(ctype(VehicleScript))
    local master = go:GetComponent(ctype(MasterScript))
    pawn:Init(1.0)
    turret:Init('Turret', true)
    master:Init(turret, vehicle)
    master:SetRoomInfo(0, 0, ROOM_W, ROOM_H)
    S.tank = { go = go, tr = go.Transform, pawn = pawn, turret = turret, master = master, hp = TANK_HP, fireAt = 0, aimed = nil }
    local p = S.tank.tr.Position
    S.tx, S.tz = p.X, p.Z
end

local function buildCamera()
    S.cameraRoot = spawn('Prefabs/Battle/GameCameraRoot.prefab', 0, 0, -9)
    S.cameraTr = S.cameraRoot.Transform
    Framing.For(S, ROOM_W, ROOM_H, 1) -- before any feature takes the camera's pose as its home
    local battle = GameObject('Battle')
    S.battle = battle:AddComponent(ctype(BattleScript))
    S.battle:Init()
end

local function buildHud()
    local go = S.templates['UI/Prefabs/View/UIBattle.prefab']:Instantiate(nil, nil)
    S.hud = go:GetComponent(ctype(BattleHud))
    S.hud.onRestart:Add(function() Battle.Restart() end)
end

-- Waves -----------------------------------------------------------------------------------------------------------

local function waveKinds(wave)
    local list = {}
    local count = 4 + wave * 2
    for i = 1, count do
        local kind = 'grunt'
        if wave >= 2 and i % 4 == 0 then kind = 'spitter' end
        if wave >= 3 and i % 5 == 0 then kind = 'brute' end
        list[#list + 1] = kind
    end
    return list
end

local function startWave(wave)
    S.wave = wave
    S.spawnQueue = {}
    for _, kind in ipairs(S.room and S.room.spawnLists[wave] or waveKinds(wave)) do S.spawnQueue[#S.spawnQueue + 1] = kind end
    S.nextSpawnAt = Time.TimeSinceStart + 0.8
    S.hud:SetWave(wave)
    S.hud:ShowBanner(S.room and string.format('ROOM %d  WAVE %d/%d', S.roomIndex, wave, #S.room.waves) or ('WAVE ' .. wave), 1.6)
    S.stats.waves = S.stats.waves + 1
    Features.Call('OnWave', Battle, wave)
end

local SPAWN_POINTS = { { -9, 13 }, { 0, 13.5 }, { 9, 13 }, { -10, 3 }, { 10, -2 }, { -9, -13 }, { 9, -13 } }

-- Spawns a monster of a kind at (x, z), or at the gate farthest from the tank when no place is given.
local function spawnMonster(kindName, x, z)
    local kind = KINDS[kindName]
    -- Spawn at the gate farthest from the tank, so monsters never appear on top of it.
    local best, bestD = SPAWN_POINTS[1], -1
    for i = 1, #SPAWN_POINTS do
        local p = SPAWN_POINTS[(i + S.spawned) % #SPAWN_POINTS + 1]
        local d = (p[1] - S.tx) ^ 2 + (p[2] - S.tz) ^ 2
        if d > bestD and d > 36 then best, bestD = p, d; break end
        if d > bestD then best, bestD = p, d end
    end
    S.spawned = S.spawned + 1
    S.nextId = S.nextId + 1
    if x == nil then x, z = best[1] + math.random() - 0.5, best[2] + math.random() - 0.5 end
    local go = spawn(kind.prefab, x, 0, z)
    local pawn = go:GetComponent(ctype(PawnScript))
    local monster = go:GetComponent(ctype(MonsterScript))
    pawn.PawnID = S.nextId
    monster:Init(true, nil, Layer.StaticBlockLayer)
    pawn:Init(monster.Radius)
    monster:MoveToTarget(1000, S.tank.go, kind.speed, Layer.StaticBlockLayer)
    local mp = go.Transform.Position
    local m = { id = S.nextId, go = go, tr = go.Transform, x = mp.X, z = mp.Z, radius = monster.Radius,
                pawn = pawn, monster = monster, kind = kind, hp = kind.hp,
                meleeAt = Time.TimeSinceStart + 1, shootAt = Time.TimeSinceStart + 1.5 + math.random() * 2,
                checkAt = Time.TimeSinceStart + STUCK_TIME, checkX = mp.X, checkZ = mp.Z }
    monster.onMoveEnd:Add(function(arrived)
        if m.alive then monster:MoveToTarget(1000, S.tank.go, kind.speed, Layer.StaticBlockLayer) end
    end)
    m.alive = true
    S.monsters[m.id] = m
    S.live = S.live + 1
    S.stats.spawned = S.stats.spawned + 1
    Features.Call('OnMonsterSpawned', Battle, m)
    return m
end

-- Bullets ---------------------------------------------------------------------------------------------------------

-- Per prefab, the bullets whose flight has ended, parked inactive: a shot takes one and fires it again. A new object
-- per shot (the prefab's tree, the bullet component, its two listeners and a parameter record) made a few kilobytes
-- of garbage each time.
local parkedBullets = {}

local function newBullet(prefab, parked, from)
    local b = { go = spawn(prefab, from.X, from.Y, from.Z), param = BulletScriptParam() }
    b.bullet = b.go:AddComponent(ctype(BulletScript))
    b.bullet.onHit:Add(function(hit)
        S.lastHit = hit -- the contact, for the effects of the hit it causes
        b.onPawn(hit.PawnID, hit)
    end)
    b.bullet.onMoveEnd:Add(function(position)
        b.bullet:Dispose()
        b.onPawn = nil
        b.go:SetActive(false)
        parked[#parked + 1] = b
    end)
    return b
end

local function fire(prefab, from, dir, speed, mask, onPawn)
    local parked = parkedBullets[prefab]
    if parked == nil then
        parked = {}
        parkedBullets[prefab] = parked
    end
    local b = parked[#parked]
    parked[#parked] = nil
    -- A parked bullet destroyed with the scene is dropped.
    while b ~= nil and EngineObject.IsNull(b.go) do
        b = parked[#parked]
        parked[#parked] = nil
    end
    if b == nil then
        b = newBullet(prefab, parked, from)
    else
        b.go.Transform.Position = V(from.X, from.Y, from.Z)
        b.go:SetActive(true)
    end
    b.onPawn = onPawn
    -- Every field a shot sets is set again, so the record is as a new one would be.
    local p = b.param
    p.ID = 1
    p.FlyType = 1
    p.Speed = speed
    p.MaxDistance = 40
    p.Direction = dir
    p.TargetLayerMask = mask
    b.bullet:Init(p)
    S.stats.shots = S.stats.shots + 1
    return b.bullet
end

local function killMonster(m)
    m.alive = false
    S.live = S.live - 1
    S.score = S.score + m.kind.score
    S.hud:SetScore(S.score)
    S.stats.kills = S.stats.kills + 1
    m.monster:Stop()
    m.monster:EnableCollide(false)
    m.pawn:ShowWaitDeadFlash()
    S.dying[#S.dying + 1] = { m = m, at = Time.TimeSinceStart + DEATH_BLINK }
    Features.Call('OnMonsterKilled', Battle, m)
end

local function damageMonster(id, amount)
    local m = S.monsters[id]
    if m == nil or not m.alive then return end
    m.hp = m.hp - amount
    m.pawn:ShowHitFlash()
    S.stats.hits = S.stats.hits + 1
    Features.Call('OnMonsterHit', Battle, m, amount)
    if m.hp <= 0 then killMonster(m) end
end

local function damageTank(amount, fromX, fromZ, heavy)
    local t = S.tank
    if t.hp <= 0 then return end
    t.hp = math.max(0, t.hp - amount)
    t.pawn:ShowHitFlash()
    S.hud:SetHealth(t.hp, TANK_HP)
    Features.Call('OnTankHit', Battle, amount)
    local dx, dz = S.tx - fromX, S.tz - fromZ
    local len = math.max(0.001, math.sqrt(dx * dx + dz * dz))
    if heavy then
        t.master:BeRepulsed(V(dx / len, 0, dz / len), 2.2)
        S.battle:ShakeCamera(V(dx / len, 0, dz / len), 0.45, 12)
    end
    if t.hp <= 0 then
        S.phase = 'dead'
        S.deadAt = Time.TimeSinceStart
        t.turret:StopAim()
        t.pawn:ShowWaitDeadFlash()
        S.battle:StartShakeCamera(0.15)
        S.hud:ShowRestart(true, 'TANK DESTROYED')
        S.stats.deaths = S.stats.deaths + 1
        Features.Call('OnTankDied', Battle)
    end
end

-- Per frame -------------------------------------------------------------------------------------------------------

-- Reads the positions the frame works with once: the engine calls from scripts are the costly part.
local function sense()
    S.now = Time.TimeSinceStart
    local p = S.tank.tr.Position
    S.tx, S.tz = p.X, p.Z
    for _, m in pairs(S.monsters) do
        if m.alive then
            local mp = m.tr.Position
            m.x, m.z = mp.X, mp.Z
        end
    end
end

local function nearestMonster(x, z, range)
    local best, bestD = nil, range
    for _, m in pairs(S.monsters) do
        if m.alive then
            local dx, dz = m.x - x, m.z - z
            local d = math.sqrt(dx * dx + dz * dz)
            if d < bestD then best, bestD = m, d end
        end
    end
    return best, bestD
end

local function botMove(tx, tz)
    -- Keep away from the nearest monster, drift back towards the middle, and circle so that the turret has targets.
    local mx, mz = -tx * 0.08, -tz * 0.06
    local m, d = nearestMonster(tx, tz, 7)
    if m then
        mx = mx + (tx - m.x) / math.max(d, 0.5) * 1.4
        mz = mz + (tz - m.z) / math.max(d, 0.5) * 1.4
    end
    local a = S.now * 0.6
    mx, mz = mx + math.cos(a) * 0.6, mz + math.sin(a) * 0.6
    local len = math.sqrt(mx * mx + mz * mz)
    if len < 0.05 then return 0, 0 end
    return mx / len, mz / len
end

local function updateTank(dt)
    if S.tankHeld then return end -- a level object drives the tank (a station, a boss sequence)
    local t = S.tank
    local x, z
    if BattleInput.Autoplay then
        x, z = botMove(S.tx, S.tz)
    else
        local move = BattleInput.ReadMove()
        x, z = move.X, move.Z
    end
    if x ~= 0 or z ~= 0 then
        t.master:Move(V(x * TANK_SPEED * dt, 0, z * TANK_SPEED * dt))
        -- The hull turns towards where it drives.
        local want = Quat.LookRotation(V(x, 0, z))
        t.tr.Rotation = Quat.Slerp(t.tr.Rotation, want, 10 * dt)
    end

    local target = nearestMonster(S.tx, S.tz, FIRE_RANGE)
    if target ~= t.aimed then
        t.aimed = target
        if target then t.turret:StartAim(target.go) else t.turret:StopAim() end
    end
    if target and S.now >= t.fireAt then
        t.fireAt = S.now + FIRE_INTERVAL
        local from = t.pawn:GetAttackPosition(0)
        local dx, dz = target.x - from.X, target.z - from.Z
        local len = math.max(0.001, math.sqrt(dx * dx + dz * dz))
        fire('Prefabs/Battle/Bullet.prefab', from, V(dx / len, 0, dz / len), BULLET_SPEED,
             (1 << Layer.Monster) | Layer.BulletBlockLayer,
             function(pawnId) damageMonster(pawnId, BULLET_DAMAGE) end)
    end
end

-- A monster chasing the tank that cannot reach it (stuck on a wall far from the tank, or out at the room's edge)
-- comes back into the room and sets off again, so a wave always ends. Monsters that a feature moves (riders, bosses)
-- and the frames of a held camera or tank (boss sequences) are left alone, and so is the crowd round the tank.
local function chasing(m)
    local move = m.monster.CurrentMove
    return move ~= nil and move:GetType().Name == 'MonsterMoveToTarget'
end

local function unstick(m, now, d)
    if now < m.checkAt then return end
    local reach = m.radius + 0.95 + m.kind.reach + 1
    if not (S.tankHeld or S.cameraHeld or m.riding or m.kind.boss) and d > reach and chasing(m) then
        local moved = (m.x - m.checkX) ^ 2 + (m.z - m.checkZ) ^ 2
        local hw, hh = ROOM_W * 0.5 - ROOM_MARGIN, ROOM_H * 0.5 - ROOM_MARGIN
        local outside = m.x < -hw or m.x > hw or m.z < -hh or m.z > hh
        if outside or (moved < STUCK_MOVE * STUCK_MOVE and d > STUCK_FAR) then
            -- Two units towards the middle of the room, inside its walls.
            local len = math.max(0.001, math.sqrt(m.x * m.x + m.z * m.z))
            local x = math.max(-hw, math.min(hw, m.x - m.x / len * 2))
            local z = math.max(-hh, math.min(hh, m.z - m.z / len * 2))
            m.tr.Position = V(x, 0, z)
            m.x, m.z = x, z
            m.monster:MoveToTarget(1000, S.tank.go, m.kind.speed, Layer.StaticBlockLayer)
            S.stats.unstuck = (S.stats.unstuck or 0) + 1
        end
    end
    m.checkAt, m.checkX, m.checkZ = now + STUCK_TIME, m.x, m.z
end

-- A monster's hit: its kind's damage as the monster component gives it (where balance patches change it), in whole
-- points of at least 1.
local function hitDamage(m, raw)
    return math.max(1, math.floor(m.monster:Damage(raw) + 0.5))
end

local function updateMonsters()
    local now = S.now
    for _, m in pairs(S.monsters) do
        if m.alive then
            local dx, dz = S.tx - m.x, S.tz - m.z
            local d = math.sqrt(dx * dx + dz * dz)
            if S.phase == 'battle' then unstick(m, now, d) end
            if d < m.radius + 0.95 + m.kind.reach and now >= m.meleeAt then
                m.meleeAt = now + 1.0
                damageTank(hitDamage(m, m.kind.melee), m.x, m.z, m.kind.heavy)
            end
            if m.kind.shoots and now >= m.shootAt and d < 14 then
                m.shootAt = now + 2.2
                local from = m.pawn:GetAttackPosition(0)
                local dx, dz = S.tx - from.X, S.tz - from.Z
                local len = math.max(0.001, math.sqrt(dx * dx + dz * dz))
                local damage = hitDamage(m, SPIT_DAMAGE)
                fire('Prefabs/Battle/MonsterBullet.prefab', from, V(dx / len, 0, dz / len), 11,
                     (1 << Layer.Player) | Layer.BulletBlockLayer,
                     function(pawnId) if pawnId == 1 then damageTank(damage, from.X, from.Z, false) end end)
            end
        end
    end
    -- The blinking dead shrink away in the second half of their blink and go once it is over.
    for i = #S.dying, 1, -1 do
        local d = S.dying[i]
        local left = d.at - now
        if left > 0 and left < DEATH_BLINK * 0.5 then
            local k = 0.15 + 0.85 * left / (DEATH_BLINK * 0.5)
            d.m.tr.LocalScale = V(k, k, k)
        end
        if now >= d.at then
            table.remove(S.dying, i)
            S.monsters[d.m.id] = nil
            d.m.monster:Dispose()
            d.m.pawn:Dispose()
            EngineObject.Destroy(d.m.go)
        end
    end
end

local function updateWaves()
    local now = S.now
    if #S.spawnQueue > 0 then
        if now >= S.nextSpawnAt then
            S.nextSpawnAt = now + SPAWN_INTERVAL
            spawnMonster(table.remove(S.spawnQueue, 1))
        end
    elseif S.live == 0 and #S.dying == 0 then
        if S.clearedAt == nil then
            S.clearedAt = now
            S.hud:ShowBanner('ROOM CLEARED', 1.8)
            Features.Call('OnRoomCleared', Battle, S.wave)
        elseif now - S.clearedAt >= WAVE_PAUSE and (not S.chapter or Chapter.NextWave(Battle)) then
            S.clearedAt = nil
            startWave(S.wave + 1)
        end
    end
end

local function followCamera()
    local target = S.tank.master:GetCameraTargetPosition()
    local root = S.cameraTr
    local p = root.Position
    local k = math.min(1, S.tank.master:GetCameraLerp())
    -- Near the walls the camera stops short, so the room fills the view rather than the land outside.
    local f = Framing.For(S, ROOM_W, ROOM_H, 1)
    local tx = f and f:ClampX(target.X) or math.max(-CAMERA_X, math.min(CAMERA_X, target.X))
    local tz = f and f:ClampZ(target.Z) or math.max(-CAMERA_Z, math.min(CAMERA_Z, target.Z))
    root.Position = V(p.X + (tx - p.X) * k, 0, p.Z + (tz - p.Z) * k)
end

local function resetState()
    S.monsters = {}
    S.dying = {}
    S.live = 0
    S.spawned = 0
    S.nextId = 100
    S.score = 0
    S.clearedAt = nil
    S.stats = S.stats or { frames = 0, waves = 0, spawned = 0, shots = 0, hits = 0, kills = 0, deaths = 0, restarts = 0 }
end

local newGame -- below, after the state it resets

-- The root objects of the scene, as a set.
local function sceneRoots()
    local set = {}
    local roots = SceneManager.ActiveScene.Roots
    for i = 0, roots.Count - 1 do set[roots[i]] = true end
    return set
end

-- The back key: the quality component (made by the presentation feature) reports it, and Escape, as OnBackEvent in
-- its own update, which may run before or after the scripts' in a frame. A battle without that component reads
-- Escape itself. One press counts once either way.
local backPending, polledFrame, backHooked, pollEscape = false, -1, false, true

local function backPressed()
    local pressed = backPending
    backPending = false
    if pollEscape and Input.GetKeyDown(Key.Escape) then
        polledFrame = Time.FrameCount
        pressed = true
    end
    return pressed
end

local function hookBack()
    local ok, presentation = pcall(require, 'Battle.Presentation')
    pollEscape = not (ok and type(presentation) == 'table' and presentation.state and presentation.state.quality ~= nil)
    if backHooked then return end
    backHooked = true
    AutoSetGameQuality.OnBackEvent:Add(function()
        if Time.FrameCount ~= polledFrame then backPending = true end
    end)
end

local function begin()
    resetState()
    -- Everything made from here on belongs to the battle: put away and brought back with it (Suspend, Resume).
    S.preBattle = sceneRoots()
    -- One seed drives the battle's randomness, the scripts' and the engine's alike; printed with the stats.
    S.seed = BattleRun.BeginBattle(S.chapter and S.chapter.index or 0)
    math.randomseed(S.seed)
    if S.chapter then Chapter.Enter(Battle, S.chapter) end
    buildRoom()
    buildCamera()
    buildTank()
    buildHud()
    S.hud:SetHealth(TANK_HP, TANK_HP)
    S.hud:SetScore(0)
    S.phase = 'battle'
    PauseMenu.Build(function() Battle.Leave() end)
    Features.Call('OnBegin', Battle)
    hookBack() -- after the features: the presentation has made its quality component
    startWave(1)
end

-- Takes every monster away, living, dying and waiting to spawn, without kills.
function Battle.ClearMonsters()
    for _, m in pairs(S.monsters) do
        m.alive = false
        m.monster:Dispose()
        m.pawn:Dispose()
        EngineObject.Destroy(m.go)
    end
    for _, d in ipairs(S.dying) do
        if not EngineObject.IsNull(d.m.go) then EngineObject.Destroy(d.m.go) end
    end
    S.monsters, S.dying, S.live, S.spawnQueue = {}, {}, 0, {}
end

-- Puts the battle away (the home screen comes): every object it made goes inactive, the monsters go.
function Battle.Suspend()
    if PauseMenu.IsOpen() then PauseMenu.Close() end
    Time.TimeScale = 1
    Battle.ClearMonsters()
    S.tankHeld, S.cameraHeld = false, false
    Chapter.Leave()
    S.hidden = {}
    local roots = SceneManager.ActiveScene.Roots
    for i = 0, roots.Count - 1 do
        local go = roots[i]
        if not S.preBattle[go] and go.ActiveSelf then S.hidden[#S.hidden + 1] = go end
    end
    for _, go in ipairs(S.hidden) do go:SetActive(false) end
    S.phase = 'suspended'
end

-- Brings a put-away battle back for `chapter` (nil: the endless room): a new tank in the chapter's first room.
function Battle.Resume(chapter)
    for _, go in ipairs(S.hidden or {}) do
        if not EngineObject.IsNull(go) then go:SetActive(true) end
    end
    S.hidden = nil
    S.chapter = chapter
    S.room = nil
    if chapter then Chapter.Enter(Battle, chapter) end
    Battle.ClearLayout()
    Battle.BuildLayout(S.room or LEGACY_LAYOUT)
    Room.Clear(Battle)
    Room.OnBegin(Battle)
    newGame()
    Battle.SnapCamera()
end

-- Ends the chapter, won or left: the battle is put away and the game is told.
function Battle.ChapterOver(chapter, won)
    Battle.Suspend()
    S.stats.chapters = (S.stats.chapters or 0) + (won and 1 or 0)
    if Battle.onChapterOver then Battle.onChapterOver(chapter, won) end
end

-- The player leaves the chapter from the pause menu.
function Battle.Leave()
    if S.phase ~= 'battle' and S.phase ~= 'dead' then return end
    Battle.ChapterOver(S.chapter, false)
end

-- The camera root straight to the tank (after the tank was put somewhere else).
function Battle.SnapCamera()
    if not S.tank then return end
    local target = S.tank.master:GetCameraTargetPosition()
    local f = Framing.For(S, ROOM_W, ROOM_H, 1)
    local tx = f and f:ClampX(target.X) or math.max(-CAMERA_X, math.min(CAMERA_X, target.X))
    local tz = f and f:ClampZ(target.Z) or math.max(-CAMERA_Z, math.min(CAMERA_Z, target.Z))
    S.cameraTr.Position = V(tx, 0, tz)
end

-- A new tank and the room's first wave: after a lost game, and for a chapter that follows another.
function newGame()
    for _, m in pairs(S.monsters) do
        m.alive = false
        m.monster:Dispose()
        m.pawn:Dispose()
        EngineObject.Destroy(m.go)
    end
    S.battle:StopShakeCamera()
    S.hud:ShowRestart(false, '')
    S.tank.pawn:Dispose()
    S.tank.master:Dispose()
    EngineObject.Destroy(S.tank.go)
    S.monsters = {}
    S.dying = {}
    S.live = 0
    S.score = 0
    S.hud:SetScore(0)
    buildTank()
    S.hud:SetHealth(TANK_HP, TANK_HP)
    S.phase = 'battle'
    S.wave, S.clearedAt, S.spawnQueue = 0, nil, {}
    Chapter.OnRestart(Battle)
    Features.Call('OnRestart', Battle)
    startWave(1)
end

function Battle.Restart()
    if S.phase ~= 'dead' then return end
    S.stats.restarts = S.stats.restarts + 1
    newGame()
end

function Battle.Update(dt, unscaledDt)
    if S.phase == 'loading' then
        -- The battle and its HUD appear once the launch screen has gone.
        if launchScreenGone() and finishLoading() then begin() end
        return
    end
    if S.phase == 'suspended' then return end
    S.stats.frames = S.stats.frames + 1
    -- The back key closes the settings panel first, when it is up over the menu.
    if backPressed() and not UiKit.SettingsOpen() and (S.phase == 'battle' and not S.cameraHeld or PauseMenu.IsOpen()) then
        PauseMenu.Toggle()
    end
    if PauseMenu.IsOpen() then return end
    PauseMenu.SetAvailable(S.phase == 'battle' and not S.cameraHeld)
    sense()
    if S.phase == 'battle' then
        updateTank(dt)
        updateMonsters()
        updateWaves()
        Chapter.Update(Battle, dt)
        if S.phase == 'suspended' then return end -- the chapter is over: the home screen has taken over
    elseif S.phase == 'dead' then
        updateMonsters()
        if BattleInput.RestartPressed() or (BattleInput.Autoplay and S.now - S.deadAt > 2.5) then
            Battle.Restart()
        end
    end
    Features.Call('OnUpdate', Battle, dt)
end

local STAT_NAMES = { 'frames', 'waves', 'spawned', 'shots', 'hits', 'kills', 'deaths', 'restarts', 'unstuck', 'chapters' }

-- One line with the battle's counters, e.g. "battle stats waves=3 spawned=21 ...", for logs, tests and benchmarks.
function Battle.StatsLine()
    local stats = S.stats or {}
    local parts = { 'battle stats' }
    for _, name in ipairs(STAT_NAMES) do parts[#parts + 1] = name .. '=' .. (stats[name] or 0) end
    parts[#parts + 1] = 'score=' .. (S.score or 0)
    parts[#parts + 1] = 'seed=' .. (S.seed or 0)
    for _, extra in ipairs(Features and Features.Call('OnQuit', Battle) or {}) do parts[#parts + 1] = tostring(extra) end
    return table.concat(parts, ' ')
end

function Battle.LateUpdate()
    if S.phase == 'battle' or S.phase == 'dead' then
        if not S.cameraHeld then followCamera() end -- a camera sequence flies the camera root
        Features.Call('OnLateUpdate', Battle)
    end
end

-- The source mode reloads this module into the running game: the new functions take over the running battle's
-- state, which the module table kept.
function Battle.OnReload(old)
    S = old.state
    Battle.state = S
    Features = require('Battle.Features')
end

-- Helpers for the features.
Battle.Spawn = spawn
Battle.Fire = fire
Battle.SpawnMonster = spawnMonster
Battle.DamageMonster = damageMonster
Battle.DamageTank = damageTank
Battle.KillMonster = killMonster
Battle.StartWave = startWave
Battle.CallFeatures = function(hook, ...) return Features.Call(hook, Battle, ...) end
Battle.OnBossDefeated = function(m) Chapter.OnBossDefeated(Battle) end

return Battle
