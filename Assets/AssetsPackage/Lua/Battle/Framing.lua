-- Battle.Framing: the follow camera frames the room. In portrait the camera is pulled in until the room, walls
-- included, fills the view below the HUD, and the camera root stops where the view would show the land outside.
-- A wide window keeps its camera distance (the screen fitting letterboxes it). The fit is remade when the window
-- changes size (the quality level's render resolution too), always from the camera's rest pose; while the opening
-- lens has the camera elsewhere, the new pose waits until the camera is back (the fit is stale again then).
local Camera = luanet.import_type('GearHawks.Engine.Camera')
local RoomFraming = luanet.import_type('GearHawks.Game.RoomFraming')

local Framing = {}

-- The share of the view's height below the HUD's top bar.
Framing.TOP = 0.91

-- The room's fit for the battle state S (a room of w by h centred on the origin, with walls of `wall` around it).
function Framing.For(S, w, h, wall)
    local f = S.framing
    if f ~= nil and not f.IsStale then return f end
    local holder = S.cameraTr:Find('Shake/MainCamera')
    local cam = holder and holder.GameObject:GetComponent(luanet.ctype(Camera))
    if cam == nil then return nil end
    local hw, hh = w * 0.5 + wall, h * 0.5 + wall
    if f == nil then
        f = RoomFraming.Fit(cam, S.cameraTr, -hw, -hh, hw, hh, Framing.TOP)
        S.framing = f
    else
        f:Refit(cam, S.cameraTr, -hw, -hh, hw, hh, Framing.TOP)
    end
    return f
end

return Framing
