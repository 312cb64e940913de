-- Home.HomeScreen: the screen before the battle. The player's tank stands on a pedestal: drag it to spin it, tap it
-- to fire. The skin button dissolves the tank and brings it back in the skin that the preview (a second tank,
-- rendered into a texture) shows. The chapter list pages and snaps between the chapters (drag it, or the arrows);
-- the selected chapter's story line types itself out; the play button starts the selected chapter and the
-- settings button opens the settings panel. With the bot at the controls the screen picks the first chapter and
-- presses play by itself.
local Vector3 = luanet.import_type('System.Numerics.Vector3')
local Vector2 = luanet.import_type('System.Numerics.Vector2')
local GameObject = luanet.import_type('GearHawks.Engine.GameObject')
local EngineObject = luanet.import_type('GearHawks.Engine.EngineObject')
local Time = luanet.import_type('GearHawks.Engine.Time')
local Quat = luanet.import_type('GearHawks.Engine.Quat')
local Color = luanet.import_type('GearHawks.Engine.Color')
local Shader = luanet.import_type('GearHawks.Engine.Shader')
local Camera = luanet.import_type('GearHawks.Engine.Camera')
local Light = luanet.import_type('GearHawks.Engine.Light')
local Canvas = luanet.import_type('GearHawks.Engine.Canvas')
local CanvasScaler = luanet.import_type('GearHawks.Engine.CanvasScaler')
local ScaleMode = luanet.import_type('GearHawks.Engine.ScaleMode')
local EventSystem = luanet.import_type('GearHawks.Engine.EventSystem')
local RectTransform = luanet.import_type('GearHawks.Engine.RectTransform')
local Image = luanet.import_type('GearHawks.Engine.Image')
local RawImage = luanet.import_type('GearHawks.Engine.RawImage')
local Text = luanet.import_type('GearHawks.Engine.Text')
local TextAnchor = luanet.import_type('GearHawks.Engine.TextAnchor')
local Button = luanet.import_type('GearHawks.Engine.Button')
local MeshRenderer = luanet.import_type('GearHawks.Engine.MeshRenderer')
local ColoredPrimitive = luanet.import_type('GearHawks.Game.ColoredPrimitive')
local PrimitiveType = luanet.import_type('GearHawks.Engine.PrimitiveType')
local HomeTankScript = luanet.import_type('GearHawks.Game.HomeTankScript')
local HomeTankDissolve = luanet.import_type('GearHawks.Game.HomeTankDissolve')
local SkinPreViewScript = luanet.import_type('GearHawks.Game.SkinPreViewScript')
local TankUpgradeScript = luanet.import_type('GearHawks.Game.TankUpgradeScript')
local ObjectTemplate = luanet.import_type('GearHawks.Engine.ObjectTemplate')
local AssetBundleManager = luanet.import_type('GearHawks.Game.AssetBundleManager')
local ContentSettings = luanet.import_type('GearHawks.Game.ContentSettings')
local BattleInput = luanet.import_type('GearHawks.Game.BattleInput')
local WidgetTemplates = luanet.import_type('GearHawks.Game.WidgetTemplates')
local Progress = require('Home.Progress')
local UiKit = require('Home.UiKit')

local Home = {}

Home.TANK = 'Prefabs/Battle/Tank.prefab'
Home.Prefabs = { Home.TANK }

-- The skins: the colours of the hull's and the turret's green parts.
local SKINS = {
    { name = 'FIELD', body = Color(0.3, 0.62, 0.3, 1) },
    { name = 'DESERT', body = Color(0.78, 0.64, 0.38, 1) },
    { name = 'ARCTIC', body = Color(0.82, 0.86, 0.9, 1) },
    { name = 'NIGHT', body = Color(0.25, 0.3, 0.45, 1) },
}
local ORIGIN = Vector3(0, 0, 100)         -- the home scene stands away from the battle room
local PREVIEW_AT = Vector3(0, 0, 140)
local DISSOLVE_TIME = 0.6
local STORY_TICK = 2            -- frames per character of the story line
-- The bot's presses, in frames after the screen is shown: it pages back to the first chapter, then plays it.
local BOT_SELECT_FRAME, BOT_PLAY_FRAME = 60, 150

local H = {}
Home.stats = { shots = 0, skins = 0 }

local function ctype(t) return luanet.ctype(t) end
local function V(x, y, z) return Vector3(x, y, z) end

-- Every mesh renderer in the subtree of `t`.
local function renderers(t, out)
    out = out or {}
    local r = t.GameObject:GetComponent(ctype(MeshRenderer))
    if r ~= nil then out[#out + 1] = r end
    for i = 0, t.ChildCount - 1 do renderers(t:GetChild(i), out) end
    return out
end

-- A coloured built-in shape; it takes its shape and colour when it wakes, so it is set up asleep.
local function primitive(name, shape, color)
    local go = GameObject(name)
    go:SetActive(false)
    local prim = go:AddComponent(ctype(ColoredPrimitive))
    prim.Shape = shape
    prim.Color = color
    go:SetActive(true)
    return go
end

local function keep(go) H.objects[#H.objects + 1] = go return go end

-- The tank model's own materials, moved to the dissolvable tank shader; the green parts take the skin colour.
local function skinnable(tankGo)
    local parts = {}
    local shader = Shader.Find('Ironfold/Tanks_Player_S')
    for _, r in ipairs(renderers(tankGo.Transform)) do
        local m = r.Material
        local c = m.Color
        m.Shader = shader
        if c.G > c.R * 1.2 and c.G > c.B * 1.2 then parts[#parts + 1] = m end
    end
    return parts
end

local function paint(parts, skin)
    for _, m in ipairs(parts) do m.Color = skin.body end
end

local function rect(go, parent, anchorMin, anchorMax, pivot, pos, size)
    go.Transform:SetParent(parent, false)
    local r = go:GetComponent(ctype(RectTransform)) or go:AddComponent(ctype(RectTransform))
    r.AnchorMin, r.AnchorMax, r.Pivot = anchorMin, anchorMax, pivot
    r.SizeDelta = size
    r.AnchoredPosition = pos
    return r
end

local function box(name, parent, anchor, pos, size, color)
    local go = GameObject(name)
    rect(go, parent, anchor, anchor, anchor, pos, size)
    local img = go:AddComponent(ctype(Image))
    img.Color = color
    return go
end

local function label(parent, text, size, color)
    local go = GameObject('Label')
    rect(go, parent, Vector2(0, 0), Vector2(1, 1), Vector2(0.5, 0.5), Vector2(0, 0), Vector2(0, 0))
    local t = go:AddComponent(ctype(Text))
    t.FontSize = size
    t.Alignment = TextAnchor.MiddleCenter
    t.Color = color
    t.RaycastTarget = false
    t.Value = text
    return t
end

local function button(name, parent, anchor, pos, size, color, text, onClick)
    local go = box(name, parent, anchor, pos, size, color)
    local b = go:AddComponent(ctype(Button))
    b.TargetGraphic = go:GetComponent(ctype(Image))
    b.onClick:Add(onClick)
    return go, label(go.Transform, text, 30, Color(0.08, 0.07, 0.05, 1))
end

local function buildScene(templates)
    local camGo = keep(GameObject('HomeCamera'))
    camGo.Transform.Position = ORIGIN + V(0, 5.5, -12)
    camGo.Transform:LookAt(ORIGIN + V(0, 0.4, 0), nil)
    local cam = camGo:AddComponent(ctype(Camera))
    cam.FieldOfView = 42
    cam.BackgroundColor = Color(0.1, 0.12, 0.16, 1)
    require('Battle.Presentation').OpenHome(cam)
    local sun = keep(GameObject('HomeSun'))
    sun.Transform.Rotation = Quat.Euler(45, 30, 0)
    sun:AddComponent(ctype(Light))

    local pedestal = keep(primitive('Pedestal', PrimitiveType.Cylinder, Color(0.24, 0.27, 0.34, 1)))
    pedestal.Transform.Position = ORIGIN + V(0, -0.15, 0)
    pedestal.Transform.LocalScale = V(4.6, 0.15, 4.6)

    local tank = keep(templates[Home.TANK]:Instantiate(nil, nil))
    tank.Transform.Position = ORIGIN
    tank.Transform.Rotation = Quat.Euler(0, 150, 0)
    H.tank = tank
    H.parts = skinnable(tank)
    H.home = tank:AddComponent(ctype(HomeTankScript))
    H.home.RotateSpeed = 1.2
    H.turret = tank.Transform:Find('Turret').GameObject
    H.home:SetTurret(H.turret)
    H.home:SetVehicle(tank)
    H.home.onAttack:Add(function() Home.Fire() end)
    H.dissolve = tank:AddComponent(ctype(HomeTankDissolve))
    H.dissolve:Init()

    -- The preview: the next skin on a second tank, turning slowly, rendered by its own camera into a texture.
    local preview = keep(GameObject('SkinPreview'))
    preview:SetActive(false)
    preview.Transform.Position = PREVIEW_AT
    local holder = GameObject('Tank')
    holder.Transform:SetParent(preview.Transform, false)
    local model = templates[Home.TANK]:Instantiate(nil, nil)
    model.Transform:SetParent(holder.Transform, false)
    model:AddComponent(ctype(TankUpgradeScript))
    H.previewParts = skinnable(model)
    local pcam = GameObject('TankRenderCamera')
    pcam.Transform:SetParent(holder.Transform, false)
    pcam.Transform.LocalPosition = V(0, 3.6, -8)
    pcam.Transform:LookAt(PREVIEW_AT + V(0, 1.5, 0), nil)
    local pc = pcam:AddComponent(ctype(Camera))
    pc.FieldOfView = 40
    pc.BackgroundColor = Color(0.16, 0.2, 0.28, 1)
    H.preview = preview:AddComponent(ctype(SkinPreViewScript))
    preview:SetActive(true)
end

-- The chapter list under the title, with arrows either side, and the story line below it.
local function buildChapters(root)
    local titles = {}
    for i, c in ipairs(H.chapters) do
        titles[i] = c.title .. (Progress.IsDone(c.id) and '  [DONE]' or '')
    end
    local list = WidgetTemplates.ChapterStrip(root, table.concat(titles, '|'), Vector2(520, 96))
    local r = list.GameObject:GetComponent(ctype(RectTransform))
    r.AnchorMin, r.AnchorMax, r.Pivot = Vector2(0.5, 1), Vector2(0.5, 1), Vector2(0.5, 0.5)
    r.AnchoredPosition = Vector2(0, -290)
    list.onMoveComplete:Add(function(page) Home.Selected(page) end)
    H.list = list
    local arrow = Color(1, 0.78, 0.25, 0.9)
    UiKit.Button('PrevChapter', root, Vector2(0.5, 1), Vector2(-320, -290), Vector2(70, 96), arrow, '<', function() Home.Page(-1) end, 40)
    UiKit.Button('NextChapter', root, Vector2(0.5, 1), Vector2(320, -290), Vector2(70, 96), arrow, '>', function() Home.Page(1) end, 40)
    local storyBox = UiKit.Box('StoryBox', root, Vector2(0.5, 1), Vector2(0, -392), Vector2(680, 70), Color(0.05, 0.06, 0.09, 0.7))
    H.story = WidgetTemplates.StoryLine(storyBox.Transform, Vector2(660, 60))
    H.storyLabel = H.story.GameObject:GetComponent(ctype(Text))
    H.storyLabel.FontSize = 24
end

local function buildUi()
    local go = keep(UiKit.Canvas('HomeUI', 10))
    local root = go.Transform
    local title = box('Title', root, Vector2(0.5, 1), Vector2(0, -40), Vector2(620, 120), Color(0.05, 0.06, 0.09, 0.85))
    label(title.Transform, 'GEAR HAWKS', 64, Color(1, 0.78, 0.25, 1))
    local hint = box('Hint', root, Vector2(0.5, 1), Vector2(0, -175), Vector2(620, 50), Color(0, 0, 0, 0))
    label(hint.Transform, 'drag to spin, tap to fire', 26, Color(0.8, 0.82, 0.86, 1))

    local frame = box('PreviewFrame', root, Vector2(0, 0), Vector2(36, 170), Vector2(290, 316), Color(0.05, 0.06, 0.09, 0.9))
    local raw = GameObject('Preview')
    rect(raw, frame.Transform, Vector2(0, 0), Vector2(1, 1), Vector2(0.5, 0.5), Vector2(0, 0), Vector2(-16, -16))
    raw:AddComponent(ctype(RawImage)).Texture = H.preview.RenderTexture
    local _, skinLabel = button('SkinButton', root, Vector2(0, 0), Vector2(36, 50), Vector2(290, 96), Color(0.55, 0.8, 1, 1), 'SKIN', function() Home.NextSkin() end)
    H.skinLabel = skinLabel
    button('PlayButton', root, Vector2(1, 0), Vector2(-36, 50), Vector2(340, 120), Color(1, 0.78, 0.25, 1), 'PLAY', function() Home.Play() end)
    UiKit.Button('SettingsButton', root, Vector2(1, 0), Vector2(-36, 190), Vector2(340, 80), Color(0.85, 0.85, 0.88, 1),
        'SETTINGS', function() Home.Settings() end)
    buildChapters(root)
end

-- Whether the game opens on the home screen: unless the content setting "HomeScreen" is "false" (runs that must go
-- straight into the first chapter).
function Home.Wanted() return ContentSettings.Get('HomeScreen') ~= 'false' end

-- Loads the templates (through `loadTemplate(path)` when given, else the bundle manager) and then shows the screen;
-- `onPlay(chapterIndex)` runs when the player leaves it for the battle. `chapters` (default Content.Chapters) are the
-- list's pages; `selected` the page it opens on (default: the first chapter not done).
function Home.Begin(onPlay, loadTemplate, chapters, selected)
    H = { objects = {}, shells = {}, skin = 1, onPlay = onPlay, loaders = {}, templates = {}, frames = 0 }
    H.chapters = chapters or require('Content.Content').Chapters()
    if not selected then
        selected = 1
        for i = #H.chapters, 1, -1 do
            if not Progress.IsDone(H.chapters[i].id) then selected = i end
        end
    end
    H.selected = math.max(1, math.min(#H.chapters, selected))
    for _, path in ipairs(Home.Prefabs) do
        if loadTemplate then H.templates[path] = loadTemplate(path)
        else H.loaders[path] = AssetBundleManager.Instance:LoadAssetAsync(path, ctype(ObjectTemplate)) end
    end
    H.loading = true
end

local function finishLoading()
    for _, loader in pairs(H.loaders) do
        if loader == nil or not loader.isDone then return false end
    end
    for path, loader in pairs(H.loaders) do
        H.templates[path] = loader.asset
        loader:Dispose()
    end
    H.loaders = {}
    for _, path in ipairs(Home.Prefabs) do
        if H.templates[path] == nil then error('home prefab missing: ' .. path) end
    end
    return true
end

local function show(templates)
    buildScene(templates)
    buildUi()
    paint(H.parts, SKINS[1])
    paint(H.previewParts, SKINS[2])
    H.skinLabel.Value = 'SKIN: ' .. SKINS[2].name
    H.list:SetIndex(H.selected - 1)
    H.typed = nil
end

-- The chapter list snapped to page `page` (1-based): the chapter is selected and its story typed out.
function Home.Selected(page)
    if H.chapters == nil or H.chapters[page] == nil then return end
    H.selected = page
    if H.typed == page then return end
    H.typed = page
    H.storyLabel.Value = H.chapters[page].story or ''
    H.story.tick = STORY_TICK
    H.story:Run()
end

-- Pages the chapter list by `step` pages (the arrows).
function Home.Page(step)
    if H.list == nil then return end
    local page = math.max(1, math.min(#H.chapters, H.selected + step))
    H.selected = page
    H.list:SetIndex(page - 1)
end

-- The chapter the play button starts (1-based).
function Home.SelectedChapter() return H.selected end

-- Frames since the screen was shown; 0 while it loads or when it is not up.
function Home.Frames() return H.frames or 0 end

function Home.Settings()
    if H.loading or not Home.Active() then return end
    H.home:SetRotate(false) -- drags on the panel must not spin the tank
    UiKit.OpenSettings(function() if H.home then H.home:SetRotate(true) end end)
end

-- True from Begin until the player leaves for the battle.
function Home.Active() return H.loading or (H.objects ~= nil and #H.objects > 0) end

-- Dissolves the tank away, repaints it in the previewed skin and dissolves it back in.
function Home.NextSkin()
    if H.loading or not H.dissolve or H.swapAt or H.backAt then return end
    H.dissolve:Run(0, DISSOLVE_TIME, 0, 1)
    H.swapAt = Time.TimeSinceStart + DISSOLVE_TIME + 0.05
end

-- The tank fires a shell from its muzzle along the turret.
function Home.Fire()
    Home.stats.shots = Home.stats.shots + 1
    local muzzle = H.turret.Transform:Find('Muzzle')
    local from = muzzle and muzzle.Position or H.turret.Transform.Position
    local shell = keep(primitive('Shell', PrimitiveType.Sphere, Color(1, 0.85, 0.3, 1)))
    shell.Transform.Position = from
    shell.Transform.LocalScale = V(0.3, 0.3, 0.3)
    H.shells[#H.shells + 1] = { go = shell, dir = H.turret.Transform.Forward, gone = Time.TimeSinceStart + 0.5 }
end

function Home.Update(dt)
    if H.loading then
        if not finishLoading() then return end
        H.loading = false
        show(H.templates)
    end
    if not Home.Active() then return end
    H.frames = H.frames + 1
    if BattleInput.Autoplay then
        if H.frames == BOT_SELECT_FRAME then Home.Page(1 - H.selected) end
        if H.frames == BOT_PLAY_FRAME then Home.Play() return end
    end
    local now = Time.TimeSinceStart
    if H.swapAt and now >= H.swapAt then
        H.swapAt = nil
        H.skin = H.skin % #SKINS + 1
        Home.stats.skins = Home.stats.skins + 1
        paint(H.parts, SKINS[H.skin])
        local next = SKINS[H.skin % #SKINS + 1]
        paint(H.previewParts, next)
        H.skinLabel.Value = 'SKIN: ' .. next.name
        H.dissolve:Run(0, DISSOLVE_TIME, 1, 0)
        H.backAt = now + DISSOLVE_TIME
    elseif H.backAt and now >= H.backAt then
        H.backAt = nil
    end
    for i = #H.shells, 1, -1 do
        local s = H.shells[i]
        if now >= s.gone then
            EngineObject.Destroy(s.go)
            table.remove(H.shells, i)
        else
            s.go.Transform.Position = s.go.Transform.Position + s.dir * (24 * dt)
        end
    end
end

-- Leaves the home screen for the battle.
function Home.Play()
    if H.loading or not Home.Active() then return end
    H.home:Dispose()
    for _, go in ipairs(H.objects) do
        if not EngineObject.IsNull(go) then EngineObject.Destroy(go) end
    end
    H.objects = {}
    local onPlay = H.onPlay
    H.onPlay = nil
    H.list, H.story = nil, nil
    if onPlay then onPlay(H.selected) end
end

return Home
