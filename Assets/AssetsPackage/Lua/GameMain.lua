-- GameMain: the game's entry module. Start() runs once the content is up to date; from then on the battle
-- module drives every frame.
local info = require("ContentInfo")
local Battle = require("Battle.Battle")

GameMain = {}

function GameMain.Start()
    Common.started = true
    print("GameMain.Start() content " .. info.ResVersion)
    Battle.Start()
end

function GameMain.Update(deltaTime, unscaledDeltaTime)
    Battle.Update(deltaTime, unscaledDeltaTime)
end

function GameMain.LateUpdate()
    Battle.LateUpdate()
end

function GameMain.OnLevelWasLoaded() end

function GameMain.OnApplicationQuit()
    print(Battle.StatsLine())
end

return GameMain
