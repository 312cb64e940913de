-- HotfixMain: installs the script patches on Start() and removes them on Stop(). The patches are tuning changes
-- shipped with the content, without a new build (docs/content.md, "Shipping a hotfix"):
--  * monsters walk 10% slower (MonsterScript.Speed);
--  * a balance change to the monsters' hits (MonsterScript.Damage): brutes hit 30% softer and grunts 15% softer;
--    the damage of other kinds stays as it was.
HotfixMain = {}

local MONSTER_SPEED = 0.9
-- By the monster's template (its object's name starts with it).
HotfixMain.DAMAGE = { MonsterBrute = 0.7, MonsterGrunt = 0.85 }

local function damageRate(go)
    local name = go.Name
    for prefix, rate in pairs(HotfixMain.DAMAGE) do
        if name:sub(1, #prefix) == prefix then return rate end
    end
    return 1
end

function HotfixMain.Start()
    Hotfix:Fill('MonsterScript', 'Speed', 0, function(self, rawSpeed)
        return rawSpeed * MONSTER_SPEED
    end)
    Hotfix:Fill('MonsterScript', 'Damage', 0, function(self, rawDamage)
        return rawDamage * damageRate(self.GameObject)
    end)
end

function HotfixMain.Stop()
    Hotfix:Clear('MonsterScript', 'Speed', 0)
    Hotfix:Clear('MonsterScript', 'Damage', 0)
end

return HotfixMain
