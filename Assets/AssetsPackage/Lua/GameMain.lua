-- GameMain: the game's entry module. Start() runs once the content is up to date; from then on the battle
-- module drives every frame.
local info = require("ContentInfo")
local Battle = require("Battle.Battle")
local Home = require("Home.HomeScreen")

GameMain = {}

function GameMain.Start()
    Common.started = true
    print("GameMain.Start() content " .. info.ResVersion)
    if Home.Wanted() then Home.Begin(Battle.Start) else Battle.Start() end
end

function GameMain.Update(deltaTime, unscaledDeltaTime)
    if Home.Active() then Home.Update(deltaTime) return end -- the home screen comes first when it is wanted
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
