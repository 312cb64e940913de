-- Battle.Level.Chapter: a chapter's rooms one after another. A room is fought wave by wave (its data in
-- Content.Rooms.*); once its last wave is cleared, its hostage freed and its station done, the exit in the top wall
-- opens and grid transfers drive the tank out and into the next room. The boss room ends with the defeat sequence
-- and the reward roll; then the chapter is marked done in the saved settings and the battle hands back to the home
-- screen. With the bot at the controls the tank also drives itself into the prison.
local C = require('Battle.Level.Common')
local Room = require('Battle.Level.Room')
local Progress = require('Home.Progress')
local GridTransferScript = luanet.import_type('GearHawks.Game.GridTransferScript')
local BattleInput = luanet.import_type('GearHawks.Game.BattleInput')

local Chapter = {}

local TRANSFER_SPEED = 6
local LEG_GIVE_UP = 5           -- seconds: a transfer leg that a wall stops short ends where it should have
local RESCUE_GIVE_UP = 25       -- seconds after the room's end: a hostage that never reaches the helicopter is left
local REWARD_TIME = 5.5         -- seconds from the boss's fall: the reward roll turns and shows what it gave
local CLEAR_TIME = 2.5          -- seconds of "CHAPTER CLEAR" before the battle hands back

local K = {}                    -- the running chapter
Chapter.state = K
Chapter.stats = { rooms = 0, transfers = 0, cleared = 0, rescues = 0 }

local function now() return C.Time.TimeSinceStart end

-- Starts a chapter: its first room is the battle's room. Called before the battle builds the room.
function Chapter.Enter(battle, chapter)
    K = { chapter = chapter, index = 1, step = 'fight' }
    Chapter.state = K
    battle.state.room = chapter.roomList[1]
    battle.state.roomIndex = 1
    Chapter.stats.rooms = Chapter.stats.rooms + 1
end

function Chapter.Active() return K.chapter ~= nil end

-- The step of the running chapter: 'fight', 'rescue', 'exit' (waiting for the station), 'exiting', 'enter',
-- 'reward', 'clear' or 'over'.
function Chapter.Step() return K.step end

local function holder()
    if not C.alive(K.holder) then
        K.holder = C.GameObject('GridTransfer')
        K.transfer = K.holder:AddComponent(C.ctype(GridTransferScript))
        K.transfer.onMoveOver:Add(function() K.legDone = true end)
    end
    return K.transfer
end

-- Drives the tank from where it is to (x, z); `after` runs once it is there (or was put there after a stop).
local function leg(battle, x, z, after)
    local S = battle.state
    local p = S.tank.tr.Position
    K.legTo, K.legAfter, K.legDone = C.V(x, 0, z), after, false
    K.legUntil = now() + LEG_GIVE_UP
    local t = holder()
    t.Enabled = true
    t:Init(S.tank.master, p, K.legTo, TRANSFER_SPEED)
    Chapter.stats.transfers = Chapter.stats.transfers + 1
end

local function updateLeg(battle)
    if not K.legTo then return end
    local S = battle.state
    if not K.legDone and now() < K.legUntil then return end
    if not K.legDone then
        -- A wall or a pool stopped the tank: it is put where the transfer would have ended.
        S.tank.tr.Position = K.legTo
        S.tx, S.tz = K.legTo.X, K.legTo.Z
    end
    local after = K.legAfter
    K.legTo, K.legAfter = nil, nil
    holder().Enabled = false -- a leg cut short stops pushing
    after()
end

-- The room's last wave is cleared.
local function roomDone(battle)
    local S = battle.state
    if S.room.boss then
        K.step = 'reward'
        return
    end
    local h = Room.Hostage()
    if h and not h.rescued then
        K.step = 'rescue'
        K.rescueUntil = now() + RESCUE_GIVE_UP
        S.hud:ShowBanner('FREE THE HOSTAGE', 1.8)
    else
        K.step = 'exit'
    end
end

-- Called by the battle when a wave's pause is over: true to start the next wave of the room.
function Chapter.NextWave(battle)
    local S = battle.state
    if S.wave < #S.room.waves then return true end
    if K.step == 'fight' then roomDone(battle) end
    return false
end

-- Takes the room away and builds room K.index + 1 with the tank at its entrance.
local function buildNext(battle)
    local S = battle.state
    local hh = battle.ROOM_H * 0.5
    Room.Clear(battle)
    battle.ClearLayout()
    K.index = K.index + 1
    S.room = K.chapter.roomList[K.index]
    S.roomIndex = K.index
    Chapter.stats.rooms = Chapter.stats.rooms + 1
    battle.BuildLayout(S.room)
    Room.Build(battle, S.room)
    S.tank.tr.Position = C.V(0, 0, -hh + 1.5)
    S.tank.tr.Rotation = C.Quat.Euler(0, 0, 0)
    S.tx, S.tz = 0, -hh + 1.5
    battle.SnapCamera()
    S.hud:ShowBanner(string.upper(S.room.name), 1.6)
    battle.CallFeatures('OnRoomEntered', S.room, K.index)
end

local function nextRoom(battle)
    local S = battle.state
    local hh = battle.ROOM_H * 0.5
    buildNext(battle)
    K.step = 'enter'
    leg(battle, 0, -hh + 5, function()
        K.step = 'fight'
        S.tankHeld = false
        S.wave = 0
        S.clearedAt = nil
        battle.StartWave(1)
    end)
end

local function startExit(battle)
    local S = battle.state
    local hh = battle.ROOM_H * 0.5
    K.step = 'exiting'
    battle.OpenExit()
    S.hud:ShowBanner('EXIT OPEN', 1.4)
    S.tankHeld = true
    local function up() leg(battle, 0, hh - 1.2, function() nextRoom(battle) end) end
    -- Into the lane first, then up it: the lane is kept free of cover and pools.
    if math.abs(S.tx) > 0.6 then leg(battle, 0, math.max(-hh + 3, math.min(hh - 3, S.tz)), up) else up() end
end

-- The bot breaks the prison open: it drives into it.
local function updateRescue(battle, dt)
    local S = battle.state
    local h = Room.Hostage()
    if h == nil or h.rescued or now() >= K.rescueUntil then
        if h and h.rescued then Chapter.stats.rescues = Chapter.stats.rescues + 1 end
        if K.botDriving then S.tankHeld, K.botDriving = false, false end
        K.step = 'exit'
        return
    end
    if not BattleInput.Autoplay or h.freed or Room.Busy() then
        if K.botDriving then S.tankHeld, K.botDriving = false, false end
        return
    end
    if not S.tankHeld or K.botDriving then
        S.tankHeld, K.botDriving = true, true
        Room.DriveTank(battle, h.x, h.z, dt)
    end
end

function Chapter.OnBossDefeated(battle)
    K.bossDownAt = now()
end

local function updateReward(battle)
    local S = battle.state
    if not K.bossDownAt or S.cameraHeld or now() < K.bossDownAt + REWARD_TIME then return end
    K.step = 'clear'
    K.overAt = now() + CLEAR_TIME
    Chapter.stats.cleared = Chapter.stats.cleared + 1
    Progress.MarkDone(K.chapter.id)
    S.hud:ShowBanner('CHAPTER CLEAR', CLEAR_TIME)
end

-- Every battle frame while the tank lives.
function Chapter.Update(battle, dt)
    if not K.chapter then return end
    updateLeg(battle)
    if K.step == 'rescue' then updateRescue(battle, dt)
    elseif K.step == 'exit' then
        if not Room.Busy() then startExit(battle) end
    elseif K.step == 'reward' then updateReward(battle)
    elseif K.step == 'clear' and now() >= K.overAt then
        K.step = 'over'
        battle.ChapterOver(K.chapter, true)
    end
end

-- For tools and tests: puts the tank straight into room `index` of the chapter (its monsters and transfers cut
-- short) and starts its wave `wave`, as a picture of that room needs.
function Chapter.GoTo(battle, index, wave)
    local S = battle.state
    if not K.chapter or not K.chapter.roomList[index] then error('no room ' .. tostring(index) .. ' in this chapter', 2) end
    battle.ClearMonsters()
    K.legTo, K.legAfter, K.botDriving = nil, nil, false
    if C.alive(K.holder) then K.transfer.Enabled = false end
    K.index = index - 1
    buildNext(battle)
    local hh = battle.ROOM_H * 0.5
    S.tank.tr.Position = C.V(0, 0, -hh + 5)
    S.tx, S.tz = 0, -hh + 5
    battle.SnapCamera()
    K.step = 'fight'
    S.tankHeld = false
    S.clearedAt = nil
    battle.StartWave(wave or 1)
end

-- A lost room is fought again from its first wave.
function Chapter.OnRestart(battle)
    if not K.chapter then return end
    K.step = 'fight'
    K.legTo, K.legAfter, K.botDriving = nil, nil, false
    K.bossDownAt = nil
end

-- The chapter ends (over or left): its transfer holder goes.
function Chapter.Leave()
    C.destroy(K.holder)
    K = {}
    Chapter.state = K
end

return Chapter
