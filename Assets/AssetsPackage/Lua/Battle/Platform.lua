-- Battle.Platform: the platform services in the battle (see Battle.Features for its hooks).
--  * tutorial steps: the first wave, the first kill and the first brute kill are reported once per installation;
--  * a revive for a rewarded video: when the tank is destroyed and an ad is ready, a dialog counts down and then
--    the ad plays; an ad watched to its end brings the tank back with full health, once per game;
--  * Facebook: the player is signed in when the first battle begins, and a lost game's score is shared.
local RewardedVideo = luanet.import_type('GearHawks.Game.RewardedVideo')
local VantrelSDKTool = luanet.import_type('GearHawks.Game.VantrelSDKTool')
local ZEPFacebook = luanet.import_type('GearHawks.Game.ZEPFacebook')
local ZEPFacebookConfig = luanet.import_type('GearHawks.Game.ZEPFacebookConfig')
local ServiceSettings = luanet.import_type('GearHawks.Game.ServiceSettings')
local StringMap = luanet.import_type('System.Collections.Generic.Dictionary`2[System.String,System.String]')

local Platform = {}

-- Tutorial step ids of the battle (the launch reports 101, 1011 and 1012).
local STEP_FIRST_WAVE, STEP_FIRST_KILL, STEP_FIRST_BRUTE = '2001', '2002', '2003'
local OFFER_SECONDS = 3

local S = {
    maxHp = nil,        -- the tank's full health, read when the battle begins
    reviveUsed = false, -- one revive per game
    offerUntil = nil,   -- the revive dialog's countdown end (battle time), while it is up
    playing = false,    -- the revive ad is on screen
    player = nil,       -- the signed-in player's name
    shared = 0,         -- scores shared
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

local function signIn()
    local facebook = ZEPFacebook.Instance
    if not facebook:IsValidate() then
        local config = ZEPFacebookConfig()
        config.m_appId = ServiceSettings.FacebookAppId
        facebook:Init(config)
    end
    if ZEPFacebook.IsLogin then return end
    facebook:Login(function(ok, id, name, token, err)
        if not ok then return end
        S.player = name
        if S.battle then hud():ShowBanner('HELLO ' .. string.upper(name), 1.5) end
    end)
end

local function shareScore(score)
    if not ZEPFacebook.IsLogin then return end
    local data = StringMap()
    data:Add('type', ZEPFacebook.SHARE_TYPE_LINK)
    data:Add('quote', 'I scored ' .. score .. ' in Gear Hawks!')
    data:Add('score', tostring(score))
    ZEPFacebook.Instance:FacebookShare(data, function(ok, code)
        if ok then S.shared = S.shared + 1 end
    end)
end

function Platform.OnBegin(battle)
    S.battle = battle
    S.maxHp = battle.state.tank.hp
    signIn()
end

function Platform.OnWave(battle, wave)
    if wave == 1 then VantrelSDKTool.ReportNewbieGuide(STEP_FIRST_WAVE) end
end

function Platform.OnMonsterKilled(battle, m)
    VantrelSDKTool.ReportNewbieGuide(STEP_FIRST_KILL)
    if m.kind == 'brute' then VantrelSDKTool.ReportNewbieGuide(STEP_FIRST_BRUTE) end
end

function Platform.OnTankDied(battle)
    shareScore(battle.state.score or 0)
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
    return 'revives=' .. (S.reviveUsed and 1 or 0) .. ' shares=' .. S.shared
end

return Platform
