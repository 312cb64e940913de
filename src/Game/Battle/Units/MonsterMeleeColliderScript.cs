using System.Numerics;
using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// On a monster's melee trigger volume: reports the player tank inside it to the monster's <c>onCollideMaster</c>, at
/// most once per <see cref="BattleData.MonsterMeleeAttackInterval"/>, with the contact found by a ray towards the tank.
/// </summary>
public class MonsterMeleeColliderScript : Behaviour
{
    private MonsterScript? _monster;
    private float _lastCollideMasterTime;

    /// <summary>The monster this volume reports to.</summary>
    public MonsterScript? Monster => _monster;

    public void Init(MonsterScript monster)
    {
        _monster = monster;
        _lastCollideMasterTime = 0f;
    }

    public override void OnTriggerStay(Collider other)
    {
        var monster = _monster;
        if (EngineObject.IsNull(monster) || EngineObject.IsNull(other)) return;
        float now = Time.TimeSinceStart;
        if (now - _lastCollideMasterTime < BattleData.MonsterMeleeAttackInterval) return;
        var pawn = other.GetComponent<PawnScript>();
        if (pawn is null || pawn.PawnType != PawnType.Player) return;
        var self = Transform.Position;
        var otherPos = other.Transform.Position;
        var d = otherPos - self;
        d.Y = 0f;
        var point = otherPos;
        var normal = Vector3.UnitY;
        if (Physics.Raycast(new Vector3(self.X, 1f, self.Z), d, out var hit, 5f, 1 << Layer.Player))
        {
            point = hit.Point;
            normal = hit.Normal;
        }
        monster!.onCollideMaster.Invoke(point, normal);
        _lastCollideMasterTime = now;
    }
}
