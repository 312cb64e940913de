-- Battle.Look: how the battle's units move and what the fight leaves behind. Monsters walk while they chase, play
-- their attack motion when they strike or spit, flinch when hit and play their death when killed; the tank's barrel
-- recoils when it fires. The motions are the models' own clips, played through the units' animator parameters.
local Look = {}

-- Per battle: the monsters' last attack times, so a new strike is seen as a change.
local L = {}

local function anim(m)
    return m.monster and m.monster.Anim
end

function Look.OnBegin(battle)
    L.fireAt = battle.state.tank.fireAt
end

function Look.OnMonsterSpawned(battle, m)
    local a = anim(m)
    if a then a:Walk(true, 1) end
    m.lookMelee, m.lookShoot = m.meleeAt, m.shootAt
end

function Look.OnMonsterHit(battle, m, amount)
    local a = anim(m)
    if a and m.alive then a:SetTrigger('Hit') end
end

function Look.OnMonsterKilled(battle, m)
    local a = anim(m)
    if a then a:SetInteger('Dead', 1) end
end

local function strikes(battle)
    for _, m in pairs(battle.state.monsters) do
        if m.alive and (m.meleeAt ~= m.lookMelee or m.shootAt ~= m.lookShoot) then
            -- The first look at a monster only learns its times.
            if m.lookMelee ~= nil then
                local a = anim(m)
                if a then a:Attack('Attack', 0, 1) end
            end
            m.lookMelee, m.lookShoot = m.meleeAt, m.shootAt
        end
    end
end

local function recoil(battle)
    local t = battle.state.tank
    if t.fireAt ~= L.fireAt then
        L.fireAt = t.fireAt
        local a = t.master and t.master.Anim
        if a then a:Attack('Attack', 0, 1) end
    end
end

function Look.OnUpdate(battle, dt)
    if battle.state.tank == nil then return end
    strikes(battle)
    recoil(battle)
end

function Look.OnRestart(battle)
    L = {}
    Look.OnBegin(battle)
end

return Look
