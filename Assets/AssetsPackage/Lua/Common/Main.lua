-- Common.Main: runs first, before the patches and the game. Shared script state lives here.
Common = Common or {}
Common.started = false
