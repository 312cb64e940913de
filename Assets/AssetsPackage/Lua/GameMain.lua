-- GameMain: the game's entry module. Start() runs once the content is up to date. The game is a loop: the home
-- screen, a chapter in the battle, back to the home screen when the chapter is over or left. The content setting
-- "HomeScreen" set to "false" skips the first home screen and goes straight into the first chapter.
local info = require("ContentInfo")
local Battle = require("Battle.Battle")
local Home = require("Home.HomeScreen")
local Content = require("Content.Content")

GameMain = {}
-- Tools and tests may set this to a function(path) that returns a template at once (see Battle.loadTemplate).
GameMain.loadTemplate = nil

local function playChapter(index)
    local chapter = Content.Chapter(index)
    print('chapter ' .. chapter.id .. ' begins')
    Battle.Start(chapter)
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
    if Home.Wanted() then showHome(nil) else playChapter(1) end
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
