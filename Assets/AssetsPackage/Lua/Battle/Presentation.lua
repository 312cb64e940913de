-- Battle.Presentation: how the battle looks and sounds. The camera grades its picture through a lookup strip (warm
-- for the battle, cold for the boss wave), bullets and flashes glow, the depth fog hides the far edge of the room,
-- the menu over a lost battle blurs it, edges are smoothed above the lowest quality level (fog, glow, grade and the
-- smoothing in one full-screen pass), the opening lens glides the camera in (in the battle and, through OpenHome, on
-- the home screen), sounds play for shots, hits, kills and the boss, and the music loops. The quality component measures the first room and picks a level.
-- Keys: M switches the music, N the sounds, G steps the quality level. The content setting "Effects" = "off" starts
-- the battle with grading, fog and bloom off.
local Vector3 = luanet.import_type('System.Numerics.Vector3')
local GameObject = luanet.import_type('GearHawks.Engine.GameObject')
local EngineObject = luanet.import_type('GearHawks.Engine.EngineObject')
local Camera = luanet.import_type('GearHawks.Engine.Camera')
local Light = luanet.import_type('GearHawks.Engine.Light')
local CameraClearFlags = luanet.import_type('GearHawks.Engine.CameraClearFlags')
local RenderTexture = luanet.import_type('GearHawks.Engine.RenderTexture')
local RenderTextureFormat = luanet.import_type('GearHawks.Engine.RenderTextureFormat')
local Material = luanet.import_type('GearHawks.Engine.Material')
local Shader = luanet.import_type('GearHawks.Engine.Shader')
local Color = luanet.import_type('GearHawks.Engine.Color')
local Screen = luanet.import_type('GearHawks.Engine.Screen')
local Time = luanet.import_type('GearHawks.Engine.Time')
local Input = luanet.import_type('GearHawks.Engine.Input')
local Key = luanet.import_type('GearHawks.Engine.Key')
local QualitySettings = luanet.import_type('GearHawks.Engine.QualitySettings')
local AudioMixer = luanet.import_type('GearHawks.Engine.AudioMixer')
local AudioSource = luanet.import_type('GearHawks.Engine.AudioSource')
local AssetBundleManager = luanet.import_type('GearHawks.Game.AssetBundleManager')
local MediaContent = luanet.import_type('GearHawks.Game.MediaContent')
local MLPEColorGrading3DLUT = luanet.import_type('GearHawks.Game.MLPEColorGrading3DLUT')
local FogWithDepthTexture = luanet.import_type('GearHawks.Game.FogWithDepthTexture')
local BloomRenderer = luanet.import_type('GearHawks.Game.BloomRenderer')
local Bloom = luanet.import_type('GearHawks.Game.Bloom')
local BloomSourceBlur = luanet.import_type('GearHawks.Game.BloomSourceBlur')
local BgBlurEffect = luanet.import_type('GearHawks.Game.BgBlurEffect')
local FxaaEffect = luanet.import_type('GearHawks.Game.FxaaEffect')
local AutoSetGameQuality = luanet.import_type('GearHawks.Game.AutoSetGameQuality')
local AudioMixerScript = luanet.import_type('GearHawks.Game.AudioMixerScript')
local OpeningLensCameraControl = luanet.import_type('GearHawks.Game.OpeningLensCameraControl')
local ShaderGlobal = luanet.import_type('GearHawks.Game.ShaderGlobal')
local Tag = luanet.import_type('GearHawks.Game.Tag')
local Layer = luanet.import_type('GearHawks.Game.Layer')
local ContentSettings = luanet.import_type('GearHawks.Game.ContentSettings')
local Settings = require('UI.SettingsPanel') -- the saved music and sound switches, shared with the settings panel

local Presentation = {}

local function ctype(t) return luanet.ctype(t) end

-- Tools and tests may set this to a function(path) returning the asset at once; the game loads through the bundle
-- manager. Without either (a headless run with templates only), the battle goes on without these assets.
Presentation.loadAsset = nil

local CONTENT = {
    'Shaders/ColorGrading3DLUT.shader', 'Shaders/BgBlur.shader', 'Shaders/BloomSource.shader',
    'Shaders/BloomComposite.shader', 'Shaders/BloomBlur.shader', 'Shaders/DepthFog.shader', 'Shaders/Fxaa.shader',
    'Textures/Lut/BattleWarm.png', 'Textures/Lut/BossCold.png',
    'Audio/Shot.wav', 'Audio/Hit.wav', 'Audio/Explosion.wav', 'Audio/BossHorn.wav', 'Audio/BattleLoop.wav',
}
local SOUNDS = { shot = 'Audio/Shot.wav', hit = 'Audio/Hit.wav', kill = 'Audio/Explosion.wav', boss = 'Audio/BossHorn.wav', music = 'Audio/BattleLoop.wav' }

local BOSS_WAVE = 3              -- the wave that plays in the boss room's cold grade
local MEASURE_SECONDS = 8        -- how long the first room is measured before the quality level is chosen
local SHOT_GAP = 0.06            -- at most one shot sound in this many seconds
local FOG = { color = { 0.09, 0.11, 0.14 }, density = 0.9, start = 34, finish = 50 }
local BLOOM = { threshold = 0.62, intensity = 1.3, spread = 1.5, downsample = 4 }
local FXAA_SPAN = 8              -- how far along an edge the smoothing reaches, in pixels

local P = { assets = {}, loaders = {}, clips = {} }
Presentation.state = P

-- Content ----------------------------------------------------------------------------------------------------------

local function startLoading()
    if P.loadStarted then return end
    P.loadStarted = true
    local Battle = require('Battle.Battle')
    if Presentation.loadAsset then
        for _, path in ipairs(CONTENT) do P.assets[path] = Presentation.loadAsset(path) end
        P.loaded = true
        return
    end
    if Battle.loadTemplate then
        P.loaded = true   -- templates come from files in this run, and the media with them or not at all
        return
    end
    local manager = AssetBundleManager.Instance
    for _, path in ipairs(CONTENT) do P.loaders[path] = manager:LoadAssetAsync(path, nil) end
end

local function pollLoading()
    if P.loaded then return true end
    for _, loader in pairs(P.loaders) do
        if loader ~= nil and not loader.isDone then return false end
    end
    for path, loader in pairs(P.loaders) do
        if loader ~= nil then
            P.assets[path] = loader.asset
            loader:Dispose()
        end
    end
    P.loaders = {}
    P.loaded = true
    return true
end

-- Screen effects ----------------------------------------------------------------------------------------------------

local function mainCamera()
    local cam = Camera.Main
    if cam == nil or not cam.IsAlive then return nil end
    return cam
end

local function buildEffects()
    -- Only the shaders this run loaded count, so a battle without its media never picks up leftovers.
    P.shaders = {}
    for _, path in ipairs(CONTENT) do
        if path:find('%.shader$') and P.assets[path] ~= nil then
            local shader = MediaContent.RegisterShader(P.assets[path])
            if shader then P.shaders[shader.Name] = shader end
        end
    end
    P.warm = P.assets['Textures/Lut/BattleWarm.png'] and MediaContent.LoadTexture(P.assets['Textures/Lut/BattleWarm.png'])
    P.cold = P.assets['Textures/Lut/BossCold.png'] and MediaContent.LoadTexture(P.assets['Textures/Lut/BossCold.png'])

    local cam = mainCamera()
    if cam == nil then return end
    P.camera = cam

    -- The ground and the water only receive shadows; the shadow pass need not draw them.
    local sun = Light.MainDirectional
    if sun then sun.ShadowCasterMask = ~((1 << Layer.Scene) | (1 << Layer.TileWater)) end

    -- The UI camera composites the graded picture before the HUD draws over it.
    local ui = GameObject('UICamera')
    ui.Tag = Tag.GuiCamera
    local uiCam = ui:AddComponent(ctype(Camera))
    uiCam.Depth = 10
    uiCam.CullingMask = 0
    uiCam.ClearFlags = CameraClearFlags.Depth
    P.uiCamera = ui

    if P.warm and P.shaders[MLPEColorGrading3DLUT.DefaultShaderName] then
        P.grading = cam.GameObject:AddComponent(ctype(MLPEColorGrading3DLUT))
        P.grading.lutTex = P.warm
    end

    local fogShader = P.shaders['Hidden/GearHawks/DepthFog']
    if fogShader then
        P.fog = cam.GameObject:AddComponent(ctype(FogWithDepthTexture))
        P.fog.fogShader = fogShader
        -- The fog pass also adds the glow (below), so the picture takes one full-screen pass for both.
        P.fogMaterial = Material(fogShader)
        P.fog.fogMaterial = P.fogMaterial
        P.fog.fogColor = Color(FOG.color[1], FOG.color[2], FOG.color[3], 1)
        P.fog.fogDensity = FOG.density
        P.fog.fogStart = FOG.start
        P.fog.fogEnd = FOG.finish
    end

    local sourceShader = P.shaders['Hidden/GearHawks/BloomSource']
    local compositeShader = P.shaders['Hidden/GearHawks/BloomComposite']
    local blurShader = P.shaders['Hidden/GearHawks/BloomBlur']
    if sourceShader and compositeShader and blurShader then
        -- The bloom source camera rides on the main camera and draws what it sees unlit into a small target.
        local go = GameObject('BloomCamera')
        go:SetActive(false)
        go.Transform:SetParent(cam.Transform, false)
        local sourceCam = go:AddComponent(ctype(Camera))
        local w = math.max(1, Screen.Width // BLOOM.downsample)
        local h = math.max(1, Screen.Height // BLOOM.downsample)
        P.bloomTarget = RenderTexture(w, h, 24, RenderTextureFormat.Default)
        sourceCam.TargetTexture = P.bloomTarget
        sourceCam.BackgroundColor = Color(0, 0, 0, 1)
        -- What glows is bullets, flashes, lasers and pickups. The floor, walls and water never do, and the units are
        -- lit bodies whose bright paint must not glow; leaving them all out, the source camera draws a few small things.
        sourceCam.CullingMask = ~((1 << Layer.Scene) | (1 << Layer.TileWall) | (1 << Layer.TileWater)
            | (1 << Layer.Player) | (1 << Layer.Monster) | (1 << Layer.Wingman) | (1 << Layer.Guardian))
        local renderer = go:AddComponent(ctype(BloomRenderer))
        renderer.mainCamera = cam
        renderer.renderBloomTexShader = sourceShader
        local blur = Material(blurShader)
        blur:SetFloat('_BloomThreshold', BLOOM.threshold)
        blur:SetFloat('_BlurSize', BLOOM.spread)
        go:AddComponent(ctype(BloomSourceBlur)).BlurMaterial = blur
        go:SetActive(true)
        P.bloomCamera = go

        if P.fogMaterial then
            P.fogMaterial:SetTexture('_BloomTex', P.bloomTarget)
        else
            local mat = Material(compositeShader)
            mat:SetTexture('_BloomTex', P.bloomTarget)
            mat:SetFloat('_BloomIntensity', BLOOM.intensity)
            P.bloom = cam.GameObject:AddComponent(ctype(Bloom))
            P.bloom.BloomMaterial = mat
        end
    end

    -- With fog, the fog pass also grades and smooths the edges: the battle picture takes one full-screen pass, drawn
    -- straight into the screen, and the grading keeps only its table. Without fog the grading pass smooths the edges
    -- (see OnUpdate); without either, a smoothing pass of its own goes last on the camera.
    if P.grading and P.fogMaterial then P.grading.FoldInto = P.fogMaterial end
    local fxaaShader = P.shaders[FxaaEffect.ShaderName]
    if fxaaShader and not P.grading then
        P.fxaa = cam.GameObject:AddComponent(ctype(FxaaEffect))
        P.fxaa.FxaaShader = fxaaShader
    end

    local menuBlurShader = P.shaders['Hidden/GearHawks/BgBlur']
    if menuBlurShader then P.blurMaterial = Material(menuBlurShader) end
end

-- Turns grading, fog and bloom on or off together (benchmarks compare the two in one run).
function Presentation.SetEffects(on)
    P.effectsOff = not on
    if P.grading then P.grading.Enabled = on end
    if P.fog then P.fog.Enabled = on end
    if P.bloom then P.bloom.Enabled = on end
    if P.fxaa then P.fxaa.Enabled = on end
    if P.bloomCamera then P.bloomCamera:SetActive(on) end
    if on and P.quality then P.quality:SetQualityLevel(P.fixedQuality or 2) end
end

-- Fixes the quality level (benchmarks measure each level in turn): the first room's measurement no longer picks one.
function Presentation.SetQuality(level)
    P.fixedQuality = level
    P.measured = true
    P.measureUntil = nil
    P.startMeasure = false
    if P.quality then P.quality:SetQualityLevel(level) end
end

local function useGrade(lut)
    if P.grading == nil or lut == nil or P.grading.lutTex == lut then return end
    P.grading.lutTex = lut
    P.grading:Clear3DLut()
end

-- Sound ---------------------------------------------------------------------------------------------------------------

local function buildAudio()
    if P.mixer then return end
    P.mixer = AudioMixer('GameMixer')
    local music = P.mixer:AddGroup('Music', AudioMixerScript.BGMVolume)
    local sound = P.mixer:AddGroup('Sound', AudioMixerScript.AudioVolume)
    local go = GameObject('Audio')
    EngineObject.DontDestroyOnLoad(go)
    P.switches = go:AddComponent(ctype(AudioMixerScript))
    P.switches.mixer = P.mixer
    P.switches:Init()
    P.musicOn, P.soundOn = Settings.MusicOn(), Settings.SoundOn()
    Settings.ApplyAudio(P.switches)
    P.music = go:AddComponent(ctype(AudioSource))
    P.music.OutputAudioMixerGroup = music
    P.music.Loop = true
    P.music.Volume = 0.55
    P.sfx = go:AddComponent(ctype(AudioSource))
    P.sfx.OutputAudioMixerGroup = sound
end

local function loadClips()
    for name, path in pairs(SOUNDS) do
        if P.assets[path] ~= nil then P.clips[name] = MediaContent.LoadClip(P.assets[path]) end
    end
    if P.clips.music and not P.music.IsPlaying then
        P.music.Clip = P.clips.music
        P.music:Play()
    end
end

local function play(name, volume)
    local clip = P.clips[name]
    if clip and P.sfx then P.sfx:PlayOneShot(clip, volume or 1) end
end

-- The opening lens --------------------------------------------------------------------------------------------------

-- Where the battle's glide starts from, against the camera's own pose (the lens's defaults: from below and behind,
-- tilted up, for a camera high over the room), and the home screen's (from further out and above the tank).
local BATTLE_LENS = { pos = Vector3(-6, -18, 8), rot = Vector3(-15, 0, 0) }
local HOME_LENS = { pos = Vector3(-4, 3.5, -7), rot = Vector3(20, -10, 0) }

-- Glides the camera in; on arrival the camera goes back to its place on the rig, which follows the tank meanwhile.
local function glide(isStart, speed, from)
    local cam = mainCamera()
    if cam == nil then return end
    if P.lens == nil or not P.lens.IsAlive then
        local go = GameObject('OpeningLens')
        P.lens = go:AddComponent(ctype(OpeningLensCameraControl))
        P.lens.OnMoveEvent:Add(function()
            if P.lensHome and P.lensCamera and P.lensCamera.IsAlive then
                P.lensCamera.LocalPosition = P.lensHome.pos
                P.lensCamera.LocalRotation = P.lensHome.rot
            end
        end)
    end
    from = from or BATTLE_LENS
    P.lens.startPosOff = from.pos
    P.lens.startRotationOff = from.rot
    P.lensCamera = cam.Transform
    P.lensHome = { pos = cam.Transform.LocalPosition, rot = cam.Transform.LocalRotation }
    P.lens:Init(isStart and 0.15 or 0, isStart, speed)
end

-- The home screen opens with the lens: its camera (the main camera while the home screen shows) glides in onto the
-- tank. The home screen calls this once its camera stands where it should end up.
function Presentation.OpenHome(camera)
    if camera == nil or not camera.IsAlive then return end
    camera.GameObject.Tag = Camera.MainCameraTag
    -- A camera left over from before the home screen (the window's stand-in viewer, gone at the end of the frame)
    -- must not take the glide.
    for _ = 1, 8 do
        local main = Camera.Main
        if main == nil or main == camera then break end
        main.GameObject.Tag = GameObject.Untagged
    end
    glide(true, 1.8, HOME_LENS)
end

-- Quality -------------------------------------------------------------------------------------------------------------

local function buildQuality()
    if P.quality and P.quality.IsAlive then return end
    local go = GameObject('GameQuality')
    P.quality = go:AddComponent(ctype(AutoSetGameQuality))
    go:AddComponent(ctype(ShaderGlobal))
end

local function stepQuality()
    if not P.quality then return end
    local level = (P.quality:GetQualityLevel() + 1) % 3
    P.quality:SetQualityLevel(level)
    return level
end

-- Hooks -----------------------------------------------------------------------------------------------------------------

function Presentation.OnBegin(battle)
    buildQuality()
    if P.fixedQuality then P.quality:SetQualityLevel(P.fixedQuality)
    elseif P.effectsOff == false then P.quality:SetQualityLevel(2) end
    buildAudio()
    startLoading()
    glide(true, 1.6)
    P.shots = battle.state.stats.shots
    P.lastShotAt = -1
    if not P.measured and not Settings.QualityChosen() then -- a level the player chose is not measured over
        P.measured = true
        P.measureUntil = Time.UnscaledTime + MEASURE_SECONDS
        -- Counting starts once the quality component has started (next frame).
        P.startMeasure = true
    end
end

function Presentation.OnUpdate(battle, dt)
    if not P.built and pollLoading() then
        P.built = true
        buildEffects()
        loadClips()
        if ContentSettings.Get('Effects') == 'off' then P.effectsOff = true end
        if P.effectsOff then Presentation.SetEffects(false) end
    end
    if P.startMeasure and P.quality then
        P.startMeasure = false
        P.quality:StartCalc()
    end
    if P.measureUntil and Time.UnscaledTime >= P.measureUntil then
        P.measureUntil = nil
        P.quality:CalcQualityLevel()
        if P.fixedQuality then P.quality:SetQualityLevel(P.fixedQuality)
        elseif P.effectsOff == false then P.quality:SetQualityLevel(2) end
    end

    -- The glow the fog pass adds follows the quality level, as the bloom source camera does.
    -- So does the edge smoothing the grading pass does (its material exists once the grading has started).
    local level = QualitySettings.GetQualityLevel()
    if level ~= P.effectLevel and P.built then
        local preset = QualitySettings.Presets[level]
        local gradingMaterial = P.grading and (P.grading.FoldInto or P.grading.mainMaterial)
        if P.grading == nil or gradingMaterial ~= nil then P.effectLevel = level end
        if P.fogMaterial and P.bloomTarget then
            P.fogMaterial:SetFloat('_BloomIntensity', preset.Bloom and BLOOM.intensity or 0)
        end
        if gradingMaterial then gradingMaterial:SetFloat('_FxaaSpan', preset.Antialiasing and FXAA_SPAN or 0) end
    end

    local shots = battle.state.stats.shots
    if shots > (P.shots or 0) then
        local now = Time.TimeSinceStart
        if now - P.lastShotAt >= SHOT_GAP then
            P.lastShotAt = now
            play('shot', 0.45)
        end
    end
    P.shots = shots

    -- Each call into C# costs a little garbage; most frames no key is held, and one question answers that.
    if not Input.AnyKey then return end
    if Input.GetKeyDown(Key.M) and P.switches then
        P.musicOn = not Settings.MusicOn()
        Settings.SetMusic(P.musicOn)
        battle.state.hud:ShowBanner(P.musicOn and 'MUSIC ON' or 'MUSIC OFF', 1)
    end
    if Input.GetKeyDown(Key.N) and P.switches then
        P.soundOn = not Settings.SoundOn()
        Settings.SetSound(P.soundOn)
        battle.state.hud:ShowBanner(P.soundOn and 'SOUND ON' or 'SOUND OFF', 1)
    end
    if Input.GetKeyDown(Key.G) then
        local level = stepQuality()
        if level then battle.state.hud:ShowBanner('QUALITY ' .. QualitySettings.Presets[level].Name, 1) end
    end
end

function Presentation.OnWave(battle, wave)
    if wave == BOSS_WAVE then
        useGrade(P.cold)
        play('boss', 1)
        glide(false, 2.5)
    elseif wave == 1 then
        useGrade(P.warm)
    end
end

function Presentation.OnMonsterHit(battle, m, amount)
    play('hit', 0.5)
end

function Presentation.OnMonsterKilled(battle, m)
    play('kill', 0.8)
end

function Presentation.OnTankDied(battle)
    play('kill', 1)
    if P.blurMaterial and P.camera then BgBlurEffect.ApplyEffect(P.blurMaterial, P.camera) end
end

function Presentation.OnRestart(battle)
    BgBlurEffect.StopBgBlurEffect()
    useGrade(P.warm)
    glide(true, 2)
end

function Presentation.OnQuit(battle)
    local level = QualitySettings.GetQualityLevel()
    return 'quality=' .. level .. ' effects=' .. ((P.grading or P.fog or P.bloom or P.fxaa) and not P.effectsOff and 'on' or 'off')
end

return Presentation
