-- GameMain: the game's entry module. Start() runs once the content is up to date.
local info = require("ContentInfo")

GameMain = {}

function GameMain.Start()
    Common.started = true
    print("GameMain.Start() content " .. info.ResVersion)
end

function GameMain.OnLevelWasLoaded() end

function GameMain.OnApplicationQuit() end

return GameMain
