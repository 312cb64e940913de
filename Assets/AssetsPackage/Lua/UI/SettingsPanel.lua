-- UI.SettingsPanel: the game's settings, opened from the home screen, the pause menu and the battle HUD.
--  * music and sound switch the mixer's "BGMVolume" and "AudioVolume" (AudioMixerScript); both are saved and put
--    back whenever the game's audio is built (Battle.Presentation calls SettingsPanel.ApplyAudio);
--  * the quality level 0 (lowest) to 2 (highest) goes through the quality component, which saves it; once the
--    player has chosen one, the battle no longer measures the first room to choose for them;
--  * sign-in with Google Play Games or Facebook shows the signed-in name, and a score can be shared to Facebook.
-- SettingsPanel.Open(onClose [, score]) shows it (a second Open while it is up does nothing); onClose runs once when
-- it is closed. The battle's keys M and N use the same switches (SetMusic, SetSound); its key G steps the level
-- through the same quality component.
local PersistentSettings = luanet.import_type('GearHawks.Game.PersistentSettings')
local QualitySettings = luanet.import_type('GearHawks.Engine.QualitySettings')
local EngineObject = luanet.import_type('GearHawks.Engine.EngineObject')
local SettingsPanelView = luanet.import_type('GearHawks.Game.SettingsPanelView')
local SignInAndShare = luanet.import_type('GearHawks.Game.SignInAndShare')

local SettingsPanel = {}

SettingsPanel.MUSIC_KEY = 'SettingsMusicOn'
SettingsPanel.SOUND_KEY = 'SettingsSoundOn'
local QUALITY_KEY = 'QualityLevel'
SettingsPanel.QUALITY_CHOSEN_KEY = 'SettingsQualityChosen'

local S = { view = nil, social = nil, onClose = nil, score = 0 }
SettingsPanel.state = S

local function isOpen() return S.view ~= nil and S.view.IsAlive end

-- Switches ----------------------------------------------------------------------------------------------------------

function SettingsPanel.MusicOn() return PersistentSettings.GetInt(SettingsPanel.MUSIC_KEY, 1) ~= 0 end
function SettingsPanel.SoundOn() return PersistentSettings.GetInt(SettingsPanel.SOUND_KEY, 1) ~= 0 end

-- Puts the saved switches on the game's mixer switches (the audio may not exist yet: they are saved either way).
function SettingsPanel.ApplyAudio(switches)
    switches = switches or SettingsPanelView.FindAudioSwitches()
    if switches == nil then return end
    switches:SetBGMOn(SettingsPanel.MusicOn())
    switches:SetAudioOn(SettingsPanel.SoundOn())
end

local function save(key, on)
    PersistentSettings.SetInt(key, on and 1 or 0)
    PersistentSettings.Save()
end

function SettingsPanel.SetMusic(on)
    save(SettingsPanel.MUSIC_KEY, on)
    local switches = SettingsPanelView.FindAudioSwitches()
    if switches ~= nil then switches:SetBGMOn(on) end
    if isOpen() then S.view:SetMusic(on) end
end

function SettingsPanel.SetSound(on)
    save(SettingsPanel.SOUND_KEY, on)
    local switches = SettingsPanelView.FindAudioSwitches()
    if switches ~= nil then switches:SetAudioOn(on) end
    if isOpen() then S.view:SetSound(on) end
end

function SettingsPanel.QualityLevel() return QualitySettings.GetQualityLevel() end

-- Whether the player picked a level; the battle then does not measure the first room to pick one itself.
function SettingsPanel.QualityChosen() return PersistentSettings.GetInt(SettingsPanel.QUALITY_CHOSEN_KEY, 0) == 1 end

-- The quality component saves the level and sets the render resolution; without one (a screen before the
-- battle's) the level is saved and set here, and the component picks it up when it starts.
function SettingsPanel.SetQuality(level)
    level = math.max(0, math.min(2, math.floor(level)))
    local quality = SettingsPanelView.FindQuality()
    if quality ~= nil then
        quality:SetQualityLevel(level)
    else
        PersistentSettings.SetInt(QUALITY_KEY, level)
        QualitySettings.SetQualityLevel(level)
    end
    PersistentSettings.SetInt(SettingsPanel.QUALITY_CHOSEN_KEY, 1)
    PersistentSettings.Save()
    if isOpen() then S.view:SetQuality(level) end
    return level
end

function SettingsPanel.StepQuality() return SettingsPanel.SetQuality((SettingsPanel.QualityLevel() + 1) % 3) end

-- The panel ---------------------------------------------------------------------------------------------------------

local function account(text) if isOpen() then S.view:SetAccount(text) end end

local function onSignIn(ok, service, text)
    if ok then account('Signed in as ' .. text .. ' (' .. service .. ')')
    else account(service .. ' sign-in failed: ' .. text) end
end

local function onShare(ok, text)
    if not isOpen() then return end
    if ok then S.view:SetShareResult('Shared! (' .. text .. ')')
    else S.view:SetShareResult('Share failed: ' .. text) end
end

local ACTIONS = {
    music = function() SettingsPanel.SetMusic(not SettingsPanel.MusicOn()) end,
    sound = function() SettingsPanel.SetSound(not SettingsPanel.SoundOn()) end,
    quality0 = function() SettingsPanel.SetQuality(0) end,
    quality1 = function() SettingsPanel.SetQuality(1) end,
    quality2 = function() SettingsPanel.SetQuality(2) end,
    google = function()
        account('Signing in with Google...')
        S.social:SignInGoogle()
    end,
    facebook = function()
        account('Signing in with Facebook...')
        S.social:SignInFacebook()
    end,
    share = function()
        S.view:SetShareResult('Sharing a score of ' .. S.score .. '...')
        S.social:ShareScore(S.score)
    end,
    close = function() SettingsPanel.Close() end,
}

function SettingsPanel.IsOpen() return isOpen() end

-- The score shared: the one given to Open, else the running battle's.
local function currentScore()
    local battle = package.loaded['Battle.Battle']
    local state = type(battle) == 'table' and battle.state or nil
    return state and state.score or 0
end

function SettingsPanel.Open(onClose, score)
    if isOpen() then return false end
    S.onClose = onClose
    S.score = math.floor(tonumber(score) or currentScore())
    S.view = SettingsPanelView.Create()
    S.social = S.view.GameObject:AddComponent(luanet.ctype(SignInAndShare))
    S.view:SetMusic(SettingsPanel.MusicOn())
    S.view:SetSound(SettingsPanel.SoundOn())
    S.view:SetQuality(SettingsPanel.QualityLevel())
    local name = SignInAndShare.SignedInName()
    if name ~= '' then S.view:SetAccount('Signed in as ' .. name) end
    S.view.onButton:Add(function(id)
        local action = ACTIONS[id]
        if action then action() end
    end)
    S.social.onSignIn:Add(onSignIn)
    S.social.onShare:Add(onShare)
    return true
end

-- Closes the panel (nothing when it is not open) and runs the onClose given to Open.
function SettingsPanel.Close()
    if not isOpen() then return end
    local onClose = S.onClose
    EngineObject.Destroy(S.view.GameObject)
    S.view, S.social, S.onClose = nil, nil, nil
    if onClose then onClose() end
end

return SettingsPanel
