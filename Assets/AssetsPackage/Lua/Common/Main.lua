-- Common.Main: runs first, before the patches and the game. Shared script state and the per-frame entry points.
Common = Common or {}
Common.started = false

-- The host calls these three every frame; they hand over to whichever game module is running.
function Update(deltaTime, unscaledDeltaTime)
    if GameMain and GameMain.Update then GameMain.Update(deltaTime, unscaledDeltaTime) end
end

function LateUpdate()
    if GameMain and GameMain.LateUpdate then GameMain.LateUpdate() end
end

function FixedUpdate(fixedDeltaTime)
    if GameMain and GameMain.FixedUpdate then GameMain.FixedUpdate(fixedDeltaTime) end
end
