-- HotfixMain: installs the script patches on Start() and removes them on Stop().
-- The demo patch is a tuning change shipped without a new build: monsters walk 10% slower.
HotfixMain = {}

local MONSTER_SPEED = 0.9

function HotfixMain.Start()
    Hotfix:Fill('MonsterScript', 'Speed', 0, function(self, rawSpeed)
        return rawSpeed * MONSTER_SPEED
    end)
end

function HotfixMain.Stop()
    Hotfix:Clear('MonsterScript', 'Speed', 0)
end

return HotfixMain
