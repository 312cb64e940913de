-- Battle.WeaponsKit: what the demo's weapon modules share: the prefabs, the module state and the helpers that fire a
-- bullet from a template and remove what a weapon made once it is over.

local Vector3 = luanet.import_type('System.Numerics.Vector3')
local EngineObject = luanet.import_type('GearHawks.Engine.EngineObject')
local BulletScript = luanet.import_type('GearHawks.Game.BulletScript')

local Kit = {}

Kit.P = {
    shell = 'Prefabs/Battle/SpitterShell.prefab',
    bomb = 'Prefabs/Battle/SkyBomb.prefab',
    shadow = 'Prefabs/Battle/BombShadow.prefab',
    laser = 'Prefabs/Battle/TankLaserShot.prefab',
    pickup = 'Prefabs/Battle/LaserPickup.prefab',
    line = 'Prefabs/Battle/FloorLine.prefab',
    liner = 'Prefabs/Battle/MonsterLiner.prefab',
    beamPickup = 'Prefabs/Battle/BeamPickup.prefab',
    beam = 'Prefabs/Battle/TankBeam.prefab',
    arc = 'Prefabs/Battle/ChainArc.prefab',
    flame = 'Prefabs/Battle/FlameBurst.prefab',
    missile = 'Prefabs/Battle/SpitterMissile.prefab',
}

-- The tank's pawn number.
Kit.TANK_ID = 1

-- The weapons' state, one table for the whole run: each battle refills it (Kit.Reset), never replaces it.
local W = {}
Kit.W = W

function Kit.V(x, y, z) return Vector3(x, y, z) end
function Kit.ctype(t) return luanet.ctype(t) end
local ctype = Kit.ctype

function Kit.Reset(battle)
    W.battle = battle
    W.S = battle.state
    W.later = {}        -- objects to remove at a time: { go, at, bullet or script }
    W.nextBulletId = 1000
    W.tankAt = nil
    W.stats = W.stats or { shells = 0, missiles = 0, bombs = 0, flames = 0, lasers = 0, arcs = 0, beams = 0, lines = 0, pickups = 0 }
end

-- Removes an object at a time (0: the next frame); a bullet (or a beam or line, as script) on it is disposed first.
function Kit.RemoveAt(go, at, bullet)
    W.later[#W.later + 1] = { go = go, at = at, bullet = bullet }
end

function Kit.RemoveDue(now, all)
    for i = #W.later, 1, -1 do
        local r = W.later[i]
        if all or now >= r.at then
            table.remove(W.later, i)
            if r.bullet then r.bullet:Dispose() end
            if r.script then r.script:Dispose() end
            if r.go.IsAlive then EngineObject.Destroy(r.go) end
        end
    end
end

function Kit.NewBullet(path, x, y, z)
    local go = W.battle.Spawn(path, x, y, z)
    W.nextBulletId = W.nextBulletId + 1
    return go, go:GetComponent(ctype(BulletScript)), W.nextBulletId
end

function Kit.Level(dx, dz)
    local len = math.sqrt(dx * dx + dz * dz)
    if len < 1e-3 then return 0, 1, 0 end
    return dx / len, dz / len, len
end

return Kit
