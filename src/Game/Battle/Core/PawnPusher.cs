using System.Numerics;
using GearHawks.Engine;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>
/// Lets a moving unit shove the blocking monsters ahead of it: it sweeps the unit's capsule along the planned motion,
/// moves each blocking monster ahead by a third of the motion, and reports whether anything was pushed and whether a
/// pushed monster could not give way. The sweep shape comes from the character controller, else the capsule collider,
/// with their own sizes (the unit's scale is not applied). The 10-record hit buffer is made once.
/// </summary>
[Patchable]
public class PawnPusher
{
    private const int MaxHits = 10;
    private Transform? _transform;
    private CapsuleCollider? _capsule;
    private CharacterController? _controller;
    private RaycastHit[]? _hits;

    public PawnPusher(GameObject unit)
    {
        ArgumentNullException.ThrowIfNull(unit);
        _transform = unit.Transform;
        _capsule = unit.GetComponent<CapsuleCollider>();
        _controller = unit.GetComponent<CharacterController>();
        _hits = new RaycastHit[MaxHits];
    }

    /// <summary>
    /// Tries the move <paramref name="motion"/> from <paramref name="position"/>. True when at least one monster was
    /// pushed; <paramref name="blocked"/> is true when a pushed monster cannot move.
    /// </summary>
    public bool TryPush(Vector3 position, Vector3 motion, out bool blocked)
    {
        blocked = false;
        var hits = _hits;
        if (hits is null) return false;
        float h, r;
        Vector3 c;
        if (!EngineObject.IsNull(_controller))
        {
            h = _controller!.Height;
            r = _controller.Radius;
            c = _controller.Center;
        }
        else if (!EngineObject.IsNull(_capsule))
        {
            h = _capsule!.Height;
            r = _capsule.Radius;
            c = _capsule.Center;
        }
        else return false;

        var center = position + c;
        var half = Vector3.UnitY * (h * 0.5f - r);
        float distance = motion.Length() + BattleData.PawnMinDistance;
        var dir = Vec3.SafeNormalize(motion);
        int n = Physics.CapsuleCastAll(center + half, center - half, r, dir, hits, distance, 1 << Layer.Monster);
        int pushed = 0;
        for (int i = 0; i < n; i++)
        {
            var hit = hits[i].Collider;
            if (hit is null || !hit.IsAlive) continue;
            if (ReferenceEquals(hit.Transform, _transform)) continue;
            var monster = hit.GameObject.GetComponent<MonsterScript>();
            if (monster is null || !monster.IsBlock()) continue;
            if (Vector3.Dot(monster.Transform.Position - position, motion) <= 0f) continue;
            pushed++;
            if (!monster.MonsterMovePushed(motion / 3f)) blocked = true;
        }
        return pushed > 0;
    }

    public void Dispose()
    {
        _transform = null;
        _capsule = null;
        _controller = null;
        _hits = null;
    }
}
