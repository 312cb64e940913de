-- Home.PauseMenu: the pause button in the battle's top corner and the menu it opens (also on Escape or the back
-- key): the battle stops (time scale 0) and blurs behind the menu; RESUME goes on, SETTINGS opens the settings
-- panel, HOME leaves the chapter for the home screen.
local Vector2 = luanet.import_type('System.Numerics.Vector2')
local Color = luanet.import_type('GearHawks.Engine.Color')
local Time = luanet.import_type('GearHawks.Engine.Time')
local BgBlurEffect = luanet.import_type('GearHawks.Game.BgBlurEffect')
local UiKit = require('Home.UiKit')

local PauseMenu = {}

local M = {}
PauseMenu.stats = { opened = 0 }

-- The battle's camera and the menu blur's material, from the presentation feature when it runs.
local function blurParts()
    local ok, presentation = pcall(require, 'Battle.Presentation')
    local P = ok and type(presentation) == 'table' and presentation.state or nil
    if P and P.blurMaterial and P.camera then return P.blurMaterial, P.camera end
    return nil, nil
end

-- Builds the button and the (hidden) menu; `onHome` runs when the player leaves for the home screen.
function PauseMenu.Build(onHome)
    M = { onHome = onHome }
    M.root = UiKit.Canvas('PauseUI', 40)
    local root = M.root.Transform
    -- Below the HUD's SETTINGS button (top right, 56 high from 136 down), not over it.
    M.button = UiKit.Button('PauseButton', root, Vector2(1, 1), Vector2(-28, -208), Vector2(84, 84),
        Color(0.95, 0.95, 0.98, 0.9), 'II', function() PauseMenu.Open() end, 34)
    M.menu = UiKit.Fill('PauseMenu', root, Color(0.02, 0.03, 0.05, 0.55))
    local panel = UiKit.Box('Panel', M.menu.Transform, Vector2(0.5, 0.5), Vector2(0, 0), Vector2(480, 560),
        Color(0.06, 0.07, 0.1, 0.92))
    local title = UiKit.Box('Title', panel.Transform, Vector2(0.5, 1), Vector2(0, -30), Vector2(440, 90), Color(0, 0, 0, 0))
    UiKit.Label(title.Transform, 'PAUSED', 56, Color(1, 0.78, 0.25, 1))
    UiKit.Button('ResumeButton', panel.Transform, Vector2(0.5, 1), Vector2(0, -150), Vector2(360, 96),
        Color(1, 0.78, 0.25, 1), 'RESUME', function() PauseMenu.Close() end)
    UiKit.Button('SettingsButton', panel.Transform, Vector2(0.5, 1), Vector2(0, -270), Vector2(360, 96),
        Color(0.55, 0.8, 1, 1), 'SETTINGS', function() UiKit.OpenSettings() end)
    UiKit.Button('HomeButton', panel.Transform, Vector2(0.5, 1), Vector2(0, -390), Vector2(360, 96),
        Color(0.85, 0.85, 0.88, 1), 'HOME', function() PauseMenu.Home() end)
    M.menu:SetActive(false)
end

function PauseMenu.IsOpen() return M.open == true end

function PauseMenu.Open()
    if M.open or not M.menu then return end
    M.open = true
    PauseMenu.stats.opened = PauseMenu.stats.opened + 1
    -- Slow motion (a boss sequence) comes back as it was.
    M.timeScale = Time.TimeScale
    Time.TimeScale = 0
    M.menu:SetActive(true)
    M.button:SetActive(false)
    M.available = false
    local mat, cam = blurParts()
    M.blurred = mat ~= nil and BgBlurEffect.Instance == nil
    if M.blurred then BgBlurEffect.ApplyEffect(mat, cam) end
end

function PauseMenu.Close()
    if not M.open then return end
    M.open = false
    Time.TimeScale = M.timeScale or 1
    M.menu:SetActive(false)
    M.button:SetActive(true)
    M.available = true
    -- Only the blur the menu put there: a destroyed tank's blur stays.
    if M.blurred then BgBlurEffect.StopBgBlurEffect() end
    M.blurred = false
end

function PauseMenu.Toggle()
    if M.open then PauseMenu.Close() else PauseMenu.Open() end
end

function PauseMenu.Home()
    PauseMenu.Close()
    if M.onHome then M.onHome() end
end

-- The pause button is there only while the battle can be paused (not during a boss sequence or a lost game).
function PauseMenu.SetAvailable(on)
    if M.button and not M.open and M.available ~= on then
        M.available = on
        M.button:SetActive(on)
    end
end

return PauseMenu
