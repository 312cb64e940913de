-- Battle.Widgets: the battle's floating UI. Health bars over the tank and the monsters (the number in sprite digits
-- over the heavy ones), hit numbers (critical hits in another colour), a stage hint per wave, the master hint over
-- the tank, the edge locator toward the heaviest monster, crystals flying from a killed monster to the score, two
-- skill buttons that roll at the start of a round, a reward roll after a heavy monster falls, muzzle flash flights
-- and the aim line with its bounces while the laser is held.
local Vector2 = luanet.import_type('System.Numerics.Vector2')
local Vector3 = luanet.import_type('System.Numerics.Vector3')
local GameObject = luanet.import_type('GearHawks.Engine.GameObject')
local EngineObject = luanet.import_type('GearHawks.Engine.EngineObject')
local Time = luanet.import_type('GearHawks.Engine.Time')
local Color = luanet.import_type('GearHawks.Engine.Color')
local Texture2D = luanet.import_type('GearHawks.Engine.Texture2D')
local LineRenderer = luanet.import_type('GearHawks.Engine.LineRenderer')
local Primitive = luanet.import_type('GearHawks.Engine.Primitive')
local PrimitiveType = luanet.import_type('GearHawks.Engine.PrimitiveType')
local MeshRenderer = luanet.import_type('GearHawks.Engine.MeshRenderer')
local RectTransform = luanet.import_type('GearHawks.Engine.RectTransform')
local Text = luanet.import_type('GearHawks.Engine.Text')
local Image = luanet.import_type('GearHawks.Engine.Image')
local Collider = luanet.import_type('GearHawks.Engine.Collider')
local AssetBundleManager = luanet.import_type('GearHawks.Game.AssetBundleManager')
local UITool = luanet.import_type('GearHawks.Game.UITool')
local UISprites = luanet.import_type('GearHawks.Game.UISprites')
local WidgetTemplates = luanet.import_type('GearHawks.Game.WidgetTemplates')
local WidgetLayer = luanet.import_type('GearHawks.Game.WidgetLayer')
local AimLineScript = luanet.import_type('GearHawks.Game.AimLineScript')
local FxScript = luanet.import_type('GearHawks.Game.FxScript')
local GameRandom = luanet.import_type('GearHawks.Engine.GameRandom')

local Widgets = {}

local SPRITES = { 'w0', 'w1', 'w2', 'w3', 'w4', 'w5', 'w6', 'w7', 'w8', 'w9', 'w-', 'crystal', 'star', 'arrow' }
local SKILLS, SKILL_COUNT = 'Shield|Laser|Rapid|Drone|Mine|Heal', 6
local REWARDS, REWARD_COUNT = 'Gold x50|Gem x5|Gold x120|Chest|Gem x12', 5
local CHAPTERS = 'Chapter 1: The Yard|Chapter 2: The Foundry|Chapter 3: The Core'
local STORIES = {
    'The yard gates are down. Hold the line, commander.',
    'Sparks in the foundry: heavier machines are waking.',
    'The core hums below. Whatever built them is close.',
}
local HIT_LIFE, CRIT_LIMIT, FLASH_SPEED, FLASH_REACH = 0.9, 0.16, 14, 1.4

local W = {}            -- the widgets' state, rebuilt by OnBegin
-- The widgets' own dice (critical hits, the rolls' picks), so showing them never moves the battle's random numbers.
local dice = GameRandom(1717)

local function ctype(t) return luanet.ctype(t) end
local function V(x, y, z) return Vector3(x, y, z) end

-- Sprites ---------------------------------------------------------------------------------------------------------

local function loadSprites()
    W.spriteLoaders = {}
    local manager = AssetBundleManager.Instance
    for _, name in ipairs(SPRITES) do
        W.spriteLoaders[name] = manager:LoadAssetAsync('UI/Sprites/' .. name .. '.png', ctype(Texture2D))
    end
end

local function finishSprites()
    if W.spriteLoaders == nil then return end
    for _, loader in pairs(W.spriteLoaders) do
        if loader ~= nil and not loader.isDone then return end
    end
    for name, loader in pairs(W.spriteLoaders) do
        if loader ~= nil then
            if loader.asset ~= nil then UISprites.RegisterAsset(name, loader.asset) end
            loader:Dispose()
        end
    end
    W.spriteLoaders = nil
    -- The locator's arrow head takes its sprite once the sprites are in.
    local head = W.locator and W.locator.Transform:Find('Arrow/Head')
    local arrow = UISprites.Find('arrow')
    if head ~= nil and arrow ~= nil then
        local image = head.GameObject:GetComponent(ctype(Image))
        image.Sprite = arrow
        image.Color = Color(1, 1, 1, 1)
        head.LocalEulerAngles = V(0, 0, 0)
    end
end

-- Health bars -----------------------------------------------------------------------------------------------------

local function newBar(go, color, showNumber, width)
    local bar = WidgetTemplates.HealthBar(W.layer.Transform, color, width, 14, true)
    bar:Init(W.layer, go, true, showNumber)
    return bar
end

-- Hit numbers: a small pool, each number lives HIT_LIFE seconds.
local function hitNumber(go, text, crit)
    local n = table.remove(W.freeNumbers)
    if n == nil then
        n = { num = WidgetTemplates.HitNumber(W.layer.Transform) }
        n.go = n.num.GameObject
    end
    n.go:SetActive(true)
    n.num:Init(W.layer, go, V(0, 1.8, 0))
    n.num:Show(crit and WidgetTemplates.CritTrigger or WidgetTemplates.HitTrigger, text)
    n.until_ = Time.TimeSinceStart + HIT_LIFE
    W.liveNumbers[#W.liveNumbers + 1] = n
end

-- `now`: the frame's time, which the battle read once (Battle.sense); asking the engine again costs a call.
local function updateNumbers(now)
    for i = #W.liveNumbers, 1, -1 do
        local n = W.liveNumbers[i]
        if now >= n.until_ then
            n.num:StopFollow()
            n.go:SetActive(false)
            table.remove(W.liveNumbers, i)
            W.freeNumbers[#W.freeNumbers + 1] = n
        end
    end
end

-- Hints -----------------------------------------------------------------------------------------------------------

local function stageHint(wave)
    if W.stage == nil then
        W.stage = WidgetTemplates.StageHint(W.layer.Transform)
        W.stage.OnOverEvent:Add(function() W.stage.GameObject:SetActive(false) end)
    end
    W.stage.GameObject:SetActive(true)
    WidgetTemplates.HintLabel(W.stage).Value = '<b>STAGE ' .. wave .. '</b>'
    W.stageOverAt = Time.TimeSinceStart + 1.4
end

local function masterHint(text)
    if W.layer == nil or W.tankGo == nil then return end
    if W.master == nil then
        W.master = WidgetTemplates.MasterHint(W.layer.Transform)
        W.master.OnOverEvent:Add(function() W.master.GameObject:SetActive(false) end)
    end
    W.master.GameObject:SetActive(true)
    WidgetTemplates.HintLabel(W.master).Value = text
    W.master:Init(W.layer, W.tankGo)
    W.masterOverAt = Time.TimeSinceStart + 1.2
end

-- Skill buttons and the reward roll ----------------------------------------------------------------------------------

local function rollSkills()
    for i, b in ipairs(W.skills) do
        b:SetRollData(2.5, 0.1)
        b:SetSkill(WidgetTemplates.Names(SKILLS), 1 + i, dice:Range(0, SKILL_COUNT - 1))
    end
end

local function rollReward()
    if W.reward == nil then
        W.reward = WidgetTemplates.RewardSlot(W.layer.Transform)
        W.reward.GameObject:GetComponent(ctype(RectTransform)).AnchoredPosition = Vector2(0, 260)
        W.reward.onRollComplete:Add(function() W.rewardHideAt = Time.TimeSinceStart + 1.5 end)
    end
    W.reward.GameObject:SetActive(true)
    W.rewardHideAt = nil
    W.reward:SetRollData(3, 0.1)
    W.reward:SetReward(WidgetTemplates.Names(REWARDS), 2, dice:Range(0, REWARD_COUNT - 1))
end

-- Effects ---------------------------------------------------------------------------------------------------------

local function muzzleFlash(battle)
    local t = battle.state.tank
    local from = t.pawn:GetAttackPosition(0)
    local dir = t.pawn:GetAttackDirection()
    local f = table.remove(W.freeFlashes)
    if f == nil then
        local go = Primitive.Create(PrimitiveType.Sphere, 'MuzzleFlash')
        go.Transform.LocalScale = V(0.13, 0.13, 0.3)
        go:GetComponent(ctype(MeshRenderer)).Material.Color = Color(1, 0.85, 0.3, 1)
        local collider = go:GetComponent(ctype(Collider))
        if collider ~= nil then EngineObject.Destroy(collider) end
        f = { go = go, fx = go:AddComponent(ctype(FxScript)) }
    end
    f.go:SetActive(true)
    local to = V(from.X + dir.X * FLASH_REACH, from.Y, from.Z + dir.Z * FLASH_REACH)
    f.fx:MoveTargetPos(from, to, FLASH_SPEED)
    f.until_ = Time.TimeSinceStart + FLASH_REACH / FLASH_SPEED + 0.05
    W.liveFlashes[#W.liveFlashes + 1] = f
end

-- `now` as for updateNumbers.
local function updateFlashes(now)
    for i = #W.liveFlashes, 1, -1 do
        local f = W.liveFlashes[i]
        if now >= f.until_ then
            f.fx:Stop()
            f.go:SetActive(false)
            table.remove(W.liveFlashes, i)
            W.freeFlashes[#W.freeFlashes + 1] = f
        end
    end
end

local function buildAimLine(battle)
    local go = GameObject('AimLine')
    local line = go:AddComponent(ctype(LineRenderer))
    line.StartWidth = 0.09
    line.EndWidth = 0.05
    line.StartColor = Color(1, 0.25, 0.2, 0.9)
    line.EndColor = Color(1, 0.25, 0.2, 0.25)
    W.aim = go:AddComponent(ctype(AimLineScript))
    W.aim:Init(battle.state.tank.pawn, 0, 2, 0, 0)
    W.aimShown = true
end

-- Whether the laser is held: the weapons feature tells its charges (Weapons.LaserCharges), sets
-- battle.state.weapon, or calls battle.ShowAimLine(true) at the pick-up and battle.ShowAimLine(false) when spent.
local function laserHeld(battle)
    if W.aimForced ~= nil then return W.aimForced end
    -- A weapons feature that tells its laser charges (Weapons.LaserCharges) shows the line while any are left.
    if W.weapons and W.weapons.LaserCharges then return W.weapons.LaserCharges() > 0 end
    local s = battle.state
    return s.weapon == 'laser' or (s.tank ~= nil and s.tank.weapon == 'laser')
end

local function crystals(battle, m)
    local from = W.widgets:MarkerAt(nil, m.tr.Position)
    if from == nil then return end
    for i = 1, 3 do
        local c = table.remove(W.freeCrystals)
        if c == nil then
            c = { fly = WidgetTemplates.Crystal(W.layer.Transform, UISprites.Find('crystal')) }
            c.go = c.fly.GameObject
            c.fly.onFlyComplete:Add(function()
                c.go:SetActive(false)
                W.freeCrystals[#W.freeCrystals + 1] = c
            end)
        end
        c.go:SetActive(true)
        c.fly:Run(W.layer, from, W.widgets.ScoreAnchor, i > 1)
    end
    EngineObject.Destroy(from.GameObject)
end

-- The heaviest living monster, for the locator.
local function boss(battle)
    local best
    for _, m in pairs(battle.state.monsters) do
        if m.alive and m.kind.heavy and (best == nil or m.hp > best.hp) then best = m end
    end
    return best
end

-- Chapter strip and story line: a chapter per three waves; the strip snaps to it and the story types itself out.
local function showChapter(wave, battle)
    local chapter = math.min(#STORIES, battle.state.chapter and battle.state.chapter.index or math.floor((wave - 1) / 3) + 1)
    if chapter == W.chapter then return end
    W.chapter = chapter
    if W.chapters == nil then
        W.chapters = WidgetTemplates.ChapterStrip(W.layer.Transform, CHAPTERS, Vector2(460, 64))
        W.chapters.GameObject:GetComponent(ctype(RectTransform)).AnchoredPosition = Vector2(0, 470)
        W.story = WidgetTemplates.StoryLine(W.layer.Transform, Vector2(700, 40))
        W.story.GameObject:GetComponent(ctype(RectTransform)).AnchoredPosition = Vector2(0, 410)
        W.story.onTypeComplete:Add(function() W.chapterHideAt = Time.TimeSinceStart + 2.0 end)
    end
    W.chapters.GameObject:SetActive(true)
    W.story.GameObject:SetActive(true)
    W.chapterHideAt = nil
    W.chapters:SetIndex(chapter - 1)
    local label = W.story.GameObject:GetComponent(ctype(Text))
    label.Value = STORIES[chapter]
    W.story.tick = 2
    W.story:Run()
end

-- Hooks -----------------------------------------------------------------------------------------------------------

function Widgets.OnBegin(battle)
    W = { bars = {}, liveNumbers = {}, freeNumbers = {}, liveFlashes = {}, freeFlashes = {}, freeCrystals = {} }
    UITool.Init()
    -- Tools and tests load templates straight from files and have no bundles: digits then show as boxes.
    if not battle.loadTemplate then loadSprites() end
    W.widgets = GameObject('BattleWidgets'):AddComponent(ctype(WidgetLayer))
    W.layer = W.widgets.Layer
    local t = battle.state.tank
    W.tankGo = t.go
    W.tankBar = newBar(t.go, Color(0.35, 0.9, 0.35, 1), false, 130)
    W.tankBar:SetHPValue(t.hp, t.hp)
    W.locator = WidgetTemplates.Locator(W.widgets.CornerLayer.Transform, Color(1, 0.35, 0.25, 1))
    W.locatorTarget = nil
    W.locator.GameObject:SetActive(false)
    W.skills = {}
    for i = 1, 2 do
        local b = WidgetTemplates.SkillButton(W.layer.Transform, 'Skill' .. i, i == 1 and Color(0.4, 0.8, 1, 1) or Color(1, 0.7, 0.3, 1))
        b.GameObject:GetComponent(ctype(RectTransform)).AnchoredPosition = Vector2(i == 1 and 130 or 290, -560)
        b.onRollComplete:Add(function() b:FrameShake(true); W.sweepOffAt = Time.TimeSinceStart + 0.6 end)
        W.skills[i] = b
    end
    rollSkills()
    W.lastFire = t.fireAt
    buildAimLine(battle)
    battle.ShowMasterHint = masterHint
    local okWeapons, weapons = pcall(require, 'Battle.Weapons')
    W.weapons = okWeapons and type(weapons) == 'table' and weapons or nil
    local ok, drops = pcall(require, 'Battle.Level.Drops')
    W.drops = ok and type(drops) == 'table' and drops or nil
    W.healthSeen = W.drops and W.drops.stats and W.drops.stats.health or 0
    battle.ShowAimLine = function(on) W.aimForced = on end
end

function Widgets.OnRestart(battle)
    local t = battle.state.tank
    W.tankGo = t.go
    if W.tankBar then EngineObject.Destroy(W.tankBar.GameObject) end
    W.tankBar = newBar(t.go, Color(0.35, 0.9, 0.35, 1), false, 130)
    W.tankBar:SetHPValue(t.hp, t.hp)
    for _, bar in pairs(W.bars) do EngineObject.Destroy(bar.GameObject) end
    W.bars = {}
    W.lastFire = t.fireAt
    if W.aim then EngineObject.Destroy(W.aim.GameObject) end
    buildAimLine(battle)
    rollSkills()
    W.chapter = nil
end

function Widgets.OnWave(battle, wave)
    stageHint(wave)
    showChapter(wave, battle)
end

function Widgets.OnRoomCleared(battle, wave)
    masterHint('<b>ROOM CLEARED</b> <sprite name="star">')
end

function Widgets.OnMonsterSpawned(battle, m)
    if m.kind.boss then W.bossRound = true end
    local heavy = m.kind.heavy == true
    local bar = newBar(m.go, heavy and Color(1, 0.55, 0.15, 1) or Color(0.95, 0.28, 0.22, 1), heavy, heavy and 120 or 80)
    bar.HeightOffset = heavy and 130 or 95
    bar:SetHPValue(m.hp, m.kind.hp)
    W.bars[m.id] = bar
end

function Widgets.OnMonsterHit(battle, m, amount)
    local bar = W.bars[m.id]
    if bar then
        bar:SetHPValue(math.max(0, m.hp), m.kind.hp)
        bar:ShakeHP()
    end
    local crit = dice.Value < CRIT_LIMIT
    local shown = crit and amount * 2 or amount
    local text = crit and ('<b><color=#FF5A3C>' .. shown .. '!</color></b>') or UITool.CastNumToUIText(shown, 'w')
    hitNumber(m.go, text, crit)
end

function Widgets.OnMonsterKilled(battle, m)
    local bar = W.bars[m.id]
    if bar then EngineObject.Destroy(bar.GameObject) end
    W.bars[m.id] = nil
    crystals(battle, m)
    -- The reward rolls after the boss (after a heavy monster where the round has no boss).
    if m.kind.boss or (m.kind.heavy and not W.bossRound) then rollReward() end
end

function Widgets.OnTankHit(battle, amount)
    local t = battle.state.tank
    W.tankBar:SetHPValue(t.hp, 100)
    W.tankBar:ShakeHP()
    hitNumber(t.go, '<color=#FF8080>-' .. amount .. '</color>', false)
end

function Widgets.OnUpdate(battle, dt)
    finishSprites()
    local now = battle.state.now
    updateNumbers(now)
    updateFlashes(now)
    if W.stageOverAt and now >= W.stageOverAt then W.stageOverAt = nil; W.stage:OnOver() end
    if W.masterOverAt and now >= W.masterOverAt then W.masterOverAt = nil; W.master:OnOver() end
    if W.sweepOffAt and now >= W.sweepOffAt then
        W.sweepOffAt = nil
        for _, b in ipairs(W.skills) do b:FrameShake(false) end
    end
    if W.chapterHideAt and now >= W.chapterHideAt then
        W.chapterHideAt = nil
        W.chapters.GameObject:SetActive(false)
        W.story.GameObject:SetActive(false)
    end
    if W.rewardHideAt and now >= W.rewardHideAt then W.rewardHideAt = nil; W.reward.GameObject:SetActive(false) end
    local t = battle.state.tank
    if t and t.fireAt ~= W.lastFire then
        W.lastFire = t.fireAt
        muzzleFlash(battle)
    end
    -- A health pack picked up (the drops keep a public count) shows the master hint over the tank.
    local drops = W.drops
    if drops and drops.stats and (drops.stats.health or 0) > (W.healthSeen or 0) then
        W.healthSeen = drops.stats.health
        masterHint('<b><color=#7CFF7C>+ HEALTH</color></b>')
    end
    local target = boss(battle)
    if target ~= W.locatorTarget then
        W.locatorTarget = target
        W.locator:Init(W.widgets.CornerLayer, W.tankGo, target and target.go or nil, 85, true)
        if target == nil then W.locator.GameObject:SetActive(false) else W.locator.GameObject:SetActive(true) end
    end
    local held = laserHeld(battle)
    if W.aim and held ~= W.aimShown then
        W.aimShown = held
        W.aim.Enabled = held
        if not held then W.aim:Restart(0) end
    end
end

function Widgets.OnQuit(battle)
    local bars = 0
    for _ in pairs(W.bars or {}) do bars = bars + 1 end
    return 'widgets bars=' .. bars .. ' numbers=' .. #(W.liveNumbers or {})
end

return Widgets
