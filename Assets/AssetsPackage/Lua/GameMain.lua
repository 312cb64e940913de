-- GameMain: the game's entry module. Start() runs once the content is up to date. The game is a loop: the home
-- screen, a chapter in the battle, back to the home screen when the chapter is over or left. The content setting
-- "HomeScreen" set to "false" skips the first home screen and goes straight into the first chapter (or the one
-- "StartChapter" names).
local info = require("ContentInfo")
local Battle = require("Battle.Battle")
local Home = require("Home.HomeScreen")
local Content = require("Content.Content")
local ContentSettings = luanet.import_type('GearHawks.Game.ContentSettings')

GameMain = {}
-- Tools and tests may set this to a function(path) that returns a template at once (see Battle.loadTemplate).
GameMain.loadTemplate = nil

local function playChapter(index)
    local chapter = Content.Chapter(index)
    print('chapter ' .. chapter.id .. ' begins')
    Battle.Start(chapter)
end

-- The chapter a run that skips the home screen plays: the one the content setting "StartChapter" names (a replay
-- names the chapter its recording began in, which the player chose on the home screen), else the first.
local function startChapter()
    local named = ContentSettings.Get('StartChapter')
    if named == nil or named == '' then return 1 end
    local index = math.tointeger(tonumber(named))
    if index and Content.Chapter(index) then return index end
    print('[warning] StartChapter ' .. named .. ' is not a chapter of this content; chapter 1 begins')
    return 1
end

local function showHome(selected)
    Home.Begin(playChapter, GameMain.loadTemplate, nil, selected)
end

Battle.onChapterOver = function(chapter, won)
    print('chapter ' .. tostring(chapter and chapter.id) .. (won and ' cleared' or ' left'))
    showHome(nil)
end

function GameMain.Start()
    Common.started = true
    print("GameMain.Start() content " .. info.ResVersion)
    if Home.Wanted() then showHome(nil) else playChapter(startChapter()) end
end

function GameMain.Update(deltaTime, unscaledDeltaTime)
    if Home.Active() then Home.Update(deltaTime) return end
    Battle.Update(deltaTime, unscaledDeltaTime)
end

function GameMain.LateUpdate()
    if not Home.Active() then Battle.LateUpdate() end
end

function GameMain.OnLevelWasLoaded() end

function GameMain.OnApplicationQuit()
    print(Battle.StatsLine())
end

return GameMain
