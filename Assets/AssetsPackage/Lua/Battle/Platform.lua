-- Battle.Platform: the platform services in the battle (see Battle.Features for its hooks).
--  * tutorial steps: the first wave, the first kill and the first boss's arrival are reported once per installation;
--  * the HUD's settings button opens the settings panel (music, sound, quality, sign-in, sharing the score); the
--    battle stands still while it is open;
--  * a revive for a rewarded video: when the tank is destroyed and an ad is ready, a dialog counts down and then
--    the ad plays; an ad watched to its end brings the tank back with full health, once per game.
local RewardedVideo = luanet.import_type('GearHawks.Game.RewardedVideo')
local VantrelSDKTool = luanet.import_type('GearHawks.Game.VantrelSDKTool')
local Time = luanet.import_type('GearHawks.Engine.Time')
local SettingsPanel = require('UI.SettingsPanel')

local Platform = {}

-- Tutorial step ids of the battle (the launch reports 101, 1011 and 1012). The boss step is its arrival: the
-- arrival sequence is where the game first shows the player a boss, whether or not this round beats it.
local STEP_FIRST_WAVE, STEP_FIRST_KILL, STEP_FIRST_BOSS = '2001', '2002', '2003'
Platform.STEPS = { firstWave = STEP_FIRST_WAVE, firstKill = STEP_FIRST_KILL, firstBoss = STEP_FIRST_BOSS }
local OFFER_SECONDS = 3

local S = {
    maxHp = nil,        -- the tank's full health, read when the battle begins
    reviveUsed = false, -- one revive per game
    offerUntil = nil,   -- the revive dialog's countdown end (battle time), while it is up
    playing = false,    -- the revive ad is on screen
    battle = nil,
}
Platform.state = S

local function hud() return S.battle.state.hud end

local function revive()
    local B = S.battle.state
    local t = B.tank
    t.hp = S.maxHp
    t.pawn:Dispose()
    t.pawn:Init(1.0)
    B.battle:StopShakeCamera()
    hud():SetHealth(t.hp, S.maxHp)
    hud():ShowRestart(false, '')
    hud():ShowBanner('REVIVED', 1.5)
    B.phase = 'battle'
    S.reviveUsed = true
end

local function closeOffer(title)
    S.offerUntil, S.playing = nil, false
    local B = S.battle.state
    B.deadAt = B.now -- the usual restart countdown starts over from here
    hud():ShowRestart(true, title)
end

-- The battle stands still under the panel; a sequence that set its own speed meanwhile keeps it.
local function openSettings(battle)
    if SettingsPanel.IsOpen() then return end
    local scale = Time.TimeScale
    Time.TimeScale = 0
    SettingsPanel.Open(function()
        if Time.TimeScale == 0 then Time.TimeScale = scale end
    end, battle.state.score)
end

function Platform.OnBegin(battle)
    S.battle = battle
    S.maxHp = battle.state.tank.hp
    hud().onSettings:Add(function() openSettings(battle) end)
end

function Platform.OnWave(battle, wave)
    if wave == 1 then VantrelSDKTool.ReportNewbieGuide(STEP_FIRST_WAVE) end
end

function Platform.OnMonsterSpawned(battle, m)
    if m.kind.boss then VantrelSDKTool.ReportNewbieGuide(STEP_FIRST_BOSS) end
end

function Platform.OnMonsterKilled(battle, m)
    VantrelSDKTool.ReportNewbieGuide(STEP_FIRST_KILL)
end

function Platform.OnTankDied(battle)
    if S.reviveUsed or not RewardedVideo.isReady() then return end
    S.offerUntil = battle.state.now + OFFER_SECONDS
    hud():ShowRestart(true, 'REVIVE? AD IN ' .. OFFER_SECONDS)
end

function Platform.OnUpdate(battle, dt)
    local B = battle.state
    if B.phase ~= 'dead' or not S.offerUntil then return end
    B.deadAt = B.now -- hold the automatic restart while the offer is up
    if S.playing then
        -- The ad reports its end on the ad SDK's thread; the flags are read here, on the battle's.
        if RewardedVideo.IsPlaying then return end
        if RewardedVideo.IsPlayEnd then
            revive()
            S.offerUntil, S.playing = nil, false
        else
            closeOffer('TANK DESTROYED')
        end
        return
    end
    local left = S.offerUntil - B.now
    if left > 0 then
        hud():ShowRestart(true, 'REVIVE? AD IN ' .. math.ceil(left))
        return
    end
    hud():ShowRestart(false, '')
    S.playing = true
    RewardedVideo.showVideo('revive')
    if not RewardedVideo.IsPlaying then closeOffer('TANK DESTROYED') end
end

function Platform.OnRestart(battle)
    S.reviveUsed, S.offerUntil, S.playing = false, nil, false
end

function Platform.OnQuit(battle)
    return 'revives=' .. (S.reviveUsed and 1 or 0)
end

return Platform
