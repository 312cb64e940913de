/*
 * Holds the Lua rules that ScriptedBattleScene loads into its LuaHost with DoString. Running the
 * chunk only defines things: Setup must then be called once with the rig and the HUD, before the
 * first Update, which reads the tank, masks and HUD that Setup stores in S. From then on bullets
 * go round a loop: Update takes them from the free stack through fire, onHit passes damage to the
 * monster or tank records, and onMoveEnd puts them back. Killed monsters go round another, from
 * killMonster through the dead queue to respawn. Both loops reuse the objects the rig supplied.
 */
namespace GearHawks.Game.Bench.Battle;

/// <summary>The rules of <see cref="ScriptedBattleScene"/>, written as a battle script would write them.</summary>
internal static class ScriptedBattleScript
{
    /// <summary>
    /// The dead queue is checked only at its head, which works because RESPAWN_DELAY is the same
    /// for every entry, so due times never decrease. The alive and flying flags are cleared before
    /// Stop is called, so an onMoveEnd raised by Stop neither sends a dead monster walking nor
    /// frees a bullet twice. dirIndex rounds to the nearest of 64 directions: dx 0, dz -1 gives
    /// -16, which Lua's modulo wraps to 48. The aim step of 7 shares no factor with 64, so it
    /// visits every direction. Spitters fire before the tank, whose loop ends when the free stack
    /// is empty.
    /// </summary>
    public const string Source = """
        local Vector3 = luanet.import_type('System.Numerics.Vector3')
        local BulletScriptParam = luanet.import_type('GearHawks.Game.BulletScriptParam')
        local Layer = luanet.import_type('GearHawks.Game.Layer')

        local MONSTER_HP, DAMAGE, RESPAWN_DELAY = 30, 10, 0.5
        local MOVE_TIME, MONSTER_SPEED = 2, 3
        local TANK_HP, SPIT_DAMAGE, TANK_ID = 100, 1, 100000
        local TANK_SHOTS_PER_FRAME, SPIT_INTERVAL = 40, 1.5
        local BULLET_SPEED, RANGE = 20, 30
        local DIRS = 64

        local S = { now = 0, score = 0, live = 0, aim = 0, tankHp = TANK_HP, kills = 0, hits = 0, shots = 0 }
        local monsters, spitters, free, dead = {}, {}, {}, {}
        local rigBullets = 0
        local deadHead, deadTail = 1, 0
        local dirs, gates = {}, {}

        local function dirIndex(dx, dz)
            local a = math.atan(dz, dx)
            return math.floor(a / (2 * math.pi) * DIRS + 0.5) % DIRS
        end

        local function killMonster(m)
            m.alive = false
            S.live = S.live - 1
            S.score = S.score + 10
            S.kills = S.kills + 1
            S.hud:SetScore(S.score)
            m.monster:Stop()
            m.monster:EnableCollide(false)
            m.tr.Position = S.park
            deadTail = deadTail + 1
            dead[deadTail] = { m = m, at = S.now + RESPAWN_DELAY }
        end

        local function respawn(m)
            m.tr.Position = gates[(m.id % #gates) + 1]
            m.hp = MONSTER_HP
            m.alive = true
            S.live = S.live + 1
            m.monster:EnableCollide(true)
            m.monster:MoveToTarget(MOVE_TIME, S.tankGo, MONSTER_SPEED, S.moveMask)
        end

        local function damageMonster(id, amount)
            local m = monsters[id]
            if m == nil or not m.alive then return end
            S.hits = S.hits + 1
            m.hp = m.hp - amount
            if m.hp <= 0 then killMonster(m) end
        end

        local function damageTank(amount)
            S.tankHp = S.tankHp - amount
            if S.tankHp <= 0 then S.tankHp = TANK_HP end
            S.hud:SetHealth(S.tankHp)
        end

        local function fire(from, k, mask, fromTank)
            local n = #free
            if n == 0 then return false end
            local b = free[n]
            free[n] = nil
            b.flying = true
            b.fromTank = fromTank
            b.tr.Position = from
            local p = b.param
            p.Direction = dirs[k]
            p.TargetLayerMask = mask
            b.bullet:Init(p)
            S.shots = S.shots + 1
            return true
        end

        function Setup(rig, hud)
            S.hud = hud
            S.tank = rig.Tank
            S.tankGo = rig.Tank.GameObject
            S.tankTr = rig.Tank.Transform
            rig.Tank:GetComponent(luanet.ctype(luanet.import_type('GearHawks.Game.PawnScript'))).PawnID = TANK_ID
            S.moveMask = Layer.StaticBlockLayer | (1 << Layer.Player) | (1 << Layer.Monster)
            S.tankMask = (1 << Layer.Monster) | (1 << Layer.TileWall)
            S.spitMask = (1 << Layer.Player) | (1 << Layer.TileWall)
            S.park = Vector3(0, -100, 0)
            for k = 0, DIRS - 1 do
                local a = k / DIRS * 2 * math.pi
                dirs[k] = Vector3(math.cos(a), 0, math.sin(a))
            end
            local h = rig.Half - 2
            gates = { Vector3(-h, 0, -h), Vector3(h, 0, -h), Vector3(h, 0, h), Vector3(-h, 0, h) }
            for i = 0, rig.Monsters.Length - 1 do
                local monster, pawn = rig.Monsters[i], rig.Pawns[i]
                local m = { id = i + 1, monster = monster, pawn = pawn, tr = monster.Transform, hp = MONSTER_HP, alive = true }
                pawn.PawnID = m.id
                monsters[m.id] = m
                S.live = S.live + 1
                monster.onMoveEnd:Add(function(arrived)
                    if m.alive then monster:MoveToTarget(MOVE_TIME, S.tankGo, MONSTER_SPEED, S.moveMask) end
                end)
                monster:MoveToTarget(MOVE_TIME, S.tankGo, MONSTER_SPEED, S.moveMask)
                if i % 10 == 5 then
                    m.shootAt = 1 + (i % 7) * 0.2
                    spitters[#spitters + 1] = m
                end
            end
            rigBullets = rig.Bullets.Length
            for i = 0, rig.Bullets.Length - 1 do
                local bullet = rig.Bullets[i]
                local p = BulletScriptParam()
                p.ID = i + 1
                p.FlyType = 1
                p.Speed = BULLET_SPEED
                p.MaxDistance = RANGE
                local b = { bullet = bullet, tr = bullet.Transform, param = p, flying = false, fromTank = true }
                bullet.onHit:Add(function(hit)
                    local id = hit.PawnID
                    if id == 0 then return end
                    if id == TANK_ID then damageTank(SPIT_DAMAGE) elseif b.fromTank then damageMonster(id, DAMAGE) end
                end)
                bullet.onMoveEnd:Add(function(position)
                    if not b.flying then return end
                    b.flying = false
                    bullet:Stop()
                    free[#free + 1] = b
                end)
                free[#free + 1] = b
            end
        end

        function Update(dt, udt)
            S.now = S.now + dt
            local now = S.now
            while deadHead <= deadTail and dead[deadHead].at <= now do
                local d = dead[deadHead]
                dead[deadHead] = nil
                deadHead = deadHead + 1
                respawn(d.m)
            end
            local tankPos = S.tankTr.Position
            local tx, tz = tankPos.X, tankPos.Z
            for i = 1, #spitters do
                local m = spitters[i]
                if m.alive and m.shootAt <= now then
                    m.shootAt = now + SPIT_INTERVAL
                    local p = m.tr.Position
                    fire(p, dirIndex(tx - p.X, tz - p.Z), S.spitMask, false)
                end
            end
            for _ = 1, TANK_SHOTS_PER_FRAME do
                S.aim = (S.aim + 7) % DIRS
                if not fire(tankPos, S.aim, S.tankMask, true) then break end
            end
            S.hud:SetLive(S.live, rigBullets - #free)
        end

        """;
}
