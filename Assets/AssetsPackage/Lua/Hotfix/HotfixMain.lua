-- HotfixMain: installs the script patches on Start() and removes them on Stop().
HotfixMain = {}

function HotfixMain.Start() end

function HotfixMain.Stop() end

return HotfixMain
