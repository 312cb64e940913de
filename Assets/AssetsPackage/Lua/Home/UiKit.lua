-- Home.UiKit: the few UI builders the home screen and the pause menu share: a scaled overlay canvas, boxes, labels
-- and buttons, placed by anchor in the 750 x 1334 design space.
local Vector2 = luanet.import_type('System.Numerics.Vector2')
local GameObject = luanet.import_type('GearHawks.Engine.GameObject')
local Color = luanet.import_type('GearHawks.Engine.Color')
local Canvas = luanet.import_type('GearHawks.Engine.Canvas')
local CanvasScaler = luanet.import_type('GearHawks.Engine.CanvasScaler')
local ScaleMode = luanet.import_type('GearHawks.Engine.ScaleMode')
local EventSystem = luanet.import_type('GearHawks.Engine.EventSystem')
local RectTransform = luanet.import_type('GearHawks.Engine.RectTransform')
local Image = luanet.import_type('GearHawks.Engine.Image')
local Text = luanet.import_type('GearHawks.Engine.Text')
local TextAnchor = luanet.import_type('GearHawks.Engine.TextAnchor')
local Button = luanet.import_type('GearHawks.Engine.Button')

local UiKit = {}
UiKit.INK = Color(0.08, 0.07, 0.05, 1)

local function ctype(t) return luanet.ctype(t) end

function UiKit.Rect(go, parent, anchorMin, anchorMax, pivot, pos, size)
    go.Transform:SetParent(parent, false)
    local r = go:GetComponent(ctype(RectTransform)) or go:AddComponent(ctype(RectTransform))
    r.AnchorMin, r.AnchorMax, r.Pivot = anchorMin, anchorMax, pivot
    r.SizeDelta = size
    r.AnchoredPosition = pos
    return r
end

-- An overlay canvas over the whole screen, drawn above canvases of a lower `order`.
function UiKit.Canvas(name, order)
    if EventSystem.Current == nil then GameObject('EventSystem'):AddComponent(ctype(EventSystem)) end
    local go = GameObject(name)
    go:AddComponent(ctype(RectTransform))
    local canvas = go:AddComponent(ctype(Canvas))
    canvas.SortingOrder = order
    local scaler = go:AddComponent(ctype(CanvasScaler))
    scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize
    scaler.ReferenceWidth, scaler.ReferenceHeight, scaler.MatchWidthOrHeight = 750, 1334, 0.5
    return go
end

function UiKit.Box(name, parent, anchor, pos, size, color)
    local go = GameObject(name)
    UiKit.Rect(go, parent, anchor, anchor, anchor, pos, size)
    local img = go:AddComponent(ctype(Image))
    img.Color = color
    return go
end

-- A box stretched over its whole parent.
function UiKit.Fill(name, parent, color)
    local go = GameObject(name)
    UiKit.Rect(go, parent, Vector2(0, 0), Vector2(1, 1), Vector2(0.5, 0.5), Vector2(0, 0), Vector2(0, 0))
    go:AddComponent(ctype(Image)).Color = color
    return go
end

function UiKit.Label(parent, text, size, color)
    local go = GameObject('Label')
    UiKit.Rect(go, parent, Vector2(0, 0), Vector2(1, 1), Vector2(0.5, 0.5), Vector2(0, 0), Vector2(0, 0))
    local t = go:AddComponent(ctype(Text))
    t.FontSize = size
    t.Alignment = TextAnchor.MiddleCenter
    t.Color = color
    t.RaycastTarget = false
    t.Value = text
    return t
end

-- A button: a coloured box with a dark label; `onClick` runs when it is pressed.
function UiKit.Button(name, parent, anchor, pos, size, color, text, onClick, fontSize)
    local go = UiKit.Box(name, parent, anchor, pos, size, color)
    local b = go:AddComponent(ctype(Button))
    b.TargetGraphic = go:GetComponent(ctype(Image))
    b.onClick:Add(onClick)
    return go, UiKit.Label(go.Transform, text, fontSize or 30, UiKit.INK)
end

-- Opens the settings panel when its module is there; the result says whether it opened.
function UiKit.OpenSettings(onClose)
    local ok, panel = pcall(require, 'UI.SettingsPanel')
    if not ok or type(panel) ~= 'table' or type(panel.Open) ~= 'function' then
        print('settings panel not available: ' .. tostring(ok and 'UI.SettingsPanel has no Open' or panel))
        return false
    end
    local opened, err = pcall(panel.Open, onClose or function() end)
    if not opened then print('[error] settings panel: ' .. tostring(err)) end
    return opened
end

-- Whether the settings panel is up.
function UiKit.SettingsOpen()
    local ok, panel = pcall(require, 'UI.SettingsPanel')
    if not ok or type(panel) ~= 'table' or type(panel.IsOpen) ~= 'function' then return false end
    local fine, open = pcall(panel.IsOpen)
    return fine and open == true
end

return UiKit
