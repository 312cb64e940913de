using System.Numerics;

namespace GearHawks.Engine;

/// <summary>
/// A kinematic capsule mover: <see cref="Move"/> slides the object along what it meets instead of stopping. The capsule
/// (always upright along world y, whatever the object's rotation) is also a collider for queries and a partner of triggers. It is
/// blocked by enabled, non-trigger colliders of the layers that the layer collision matrix pairs with its own layer.
/// </summary>
public sealed class CharacterController : Collider
{
    private const int MaxIterations = 3;

    [SerializeField] private Vector3 _center;
    [SerializeField] private float _radius = 0.5f;
    [SerializeField] private float _height = 2f;
    [SerializeField] private float _skinWidth = 0.08f;
    [SerializeField] private float _stepOffset = 0.3f;
    [SerializeField] private float _slopeLimit = 45f;

    public Vector3 Center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    public float Radius
    {
        get => _radius;
        set { _radius = value; ShapeChanged(); }
    }

    /// <summary>Full height, end caps included.</summary>
    public float Height
    {
        get => _height;
        set { _height = value; ShapeChanged(); }
    }

    /// <summary>The gap kept between the capsule and what it touches, so that the next move does not start inside it.</summary>
    public float SkinWidth
    {
        get => _skinWidth;
        set => _skinWidth = MathF.Max(0f, value);
    }

    /// <summary>The highest obstacle, measured from the capsule's bottom, that a move climbs instead of stopping at.</summary>
    public float StepOffset
    {
        get => _stepOffset;
        set => _stepOffset = MathF.Max(0f, value);
    }

    /// <summary>The steepest ground, in degrees, that counts as ground; steeper slopes act as walls.</summary>
    public float SlopeLimit
    {
        get => _slopeLimit;
        set => _slopeLimit = Math.Clamp(value, 0f, 180f);
    }

    /// <summary>Where the capsule touched something during the last <see cref="Move"/>.</summary>
    public CollisionFlags CollisionFlags { get; private set; }

    /// <summary>Whether the last move ended touching ground below.</summary>
    public bool IsGrounded => (CollisionFlags & CollisionFlags.Below) != 0;

    // A mover stays upright however its object turns.
    internal override Shape ComputeWorldShape() => CapsuleCollider.UprightCapsule(Transform, _center, _radius, _height, followRotation: false);

    /// <summary>
    /// Moves by <paramref name="motion"/> (world units), sliding along obstacles for at most three legs, and answers
    /// where it touched. A disabled controller, or one on an inactive object, does not move.
    /// </summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!motion.IsFinite())
        {
            EngineLog.LogWarning("CharacterController.Move: non-finite motion ignored");
            return CollisionFlags.None;
        }
        if (!ShouldExist || !IsAttached) return CollisionFlags.None;
        PhysicsWorld.Sync();
        var shape = ComputeWorldShape();
        if (!shape.IsFinite) return CollisionFlags.None;

        var filter = new QueryFilter(LayerCollisionMatrix.MaskOf(GameObject.Layer), this, skipTriggers: true);
        var flags = CollisionFlags.None;
        float walkable = MathF.Cos(_slopeLimit * (MathF.PI / 180f));
        var start = shape.Center;
        Depenetrate(ref shape, filter);
        var remaining = motion;
        bool stepped = false;
        for (int iter = 0; iter < MaxIterations; iter++)
        {
            float dist = remaining.Length();
            if (dist < 1e-6f) break;
            var dir = remaining / dist;
            if (!PhysicsWorld.CastNearest(shape, dir, dist + _skinWidth, filter, out var hit))
            {
                shape.Center += remaining;
                break;
            }
            float travel = MathF.Max(0f, MathF.Min(dist, hit.Distance - _skinWidth));
            shape.Center += dir * travel;
            var n = hit.Normal;
            var rest = remaining - dir * travel;

            if (n.Y > 0.01f && n.Y >= walkable - 1e-4f) flags |= CollisionFlags.Below;
            else if (n.Y < -0.01f) flags |= CollisionFlags.Above;
            else
            {
                flags |= CollisionFlags.Sides;
                if (!stepped && TryStep(ref shape, rest, hit, filter))
                {
                    stepped = true;
                    flags |= CollisionFlags.Below;
                    remaining = Vector3.Zero;
                    break;
                }
                // A slope too steep to walk is a wall: slide along it without climbing.
                if (n.Y > 0f)
                {
                    var flat = new Vector3(n.X, 0f, n.Z);
                    if (flat.LengthSquared() > 1e-8f) n = Vector3.Normalize(flat);
                }
            }

            KeepSkin(ref shape, n, dir, filter);
            float into = Vector3.Dot(rest, n);
            remaining = into < 0f ? rest - n * into : rest;
        }
        if (motion.Y < 0f && (flags & CollisionFlags.Below) == 0) flags |= SettleOnGround(ref shape, filter, walkable);
        CollisionFlags = flags;
        var delta = shape.Center - start;
        if (delta != Vector3.Zero) Transform.Position += delta;
        return flags;
    }

    private static readonly Collider[] Touching = new Collider[16];

    /// <summary>
    /// Pushes the capsule out of what it overlaps before moving (it was placed there, or something moved into it):
    /// casts skip what they start in, so an overlapping controller would otherwise walk through it. Each push goes
    /// along the shortest way out to the skin gap; a capsule whose core is inside a collider cannot be resolved so.
    /// </summary>
    private void Depenetrate(ref Shape shape, in QueryFilter filter)
    {
        for (int iter = 0; iter < MaxIterations; iter++)
        {
            int n = PhysicsWorld.Overlap(shape, filter, Touching);
            bool pushed = false;
            for (int i = 0; i < n; i++)
            {
                ShapeSum.TryBuild(shape, Touching[i].WorldShape, out var q);
                float dist = MathF.Sqrt(q.Closest(shape.Center, out var nearest));
                float depth = q.R - dist;
                if (depth <= 0f || dist < 1e-6f) continue;
                shape.Center += (shape.Center - nearest) / dist * (depth + _skinWidth);
                pushed = true;
            }
            Array.Clear(Touching, 0, n);
            if (!pushed) return;
        }
    }

    /// <summary>
    /// A move with a downward part that ended within two skin widths above walkable ground touches it: the skin is
    /// measured along the motion, so a slanting move would otherwise stop short of the ground every other frame.
    /// </summary>
    private CollisionFlags SettleOnGround(ref Shape shape, in QueryFilter filter, float walkable)
    {
        float reach = 2f * _skinWidth + 1e-4f;
        if (!PhysicsWorld.CastNearest(shape, -Vector3.UnitY, reach, filter, out var ground)) return CollisionFlags.None;
        if (ground.Normal.Y < walkable - 1e-4f) return CollisionFlags.None;
        // Down onto the skin gap, or up by less than the skin when the move ended closer than that.
        shape.Center.Y -= ground.Distance - _skinWidth;
        return CollisionFlags.Below;
    }

    /// <summary>Pushes the capsule back out along the contact normal until the skin gap is restored.</summary>
    private void KeepSkin(ref Shape shape, Vector3 n, Vector3 dir, in QueryFilter filter)
    {
        float approach = -Vector3.Dot(dir, n);
        float push = _skinWidth * (1f - MathF.Max(0f, approach));
        if (push <= 1e-6f) return;
        if (PhysicsWorld.CastNearest(shape, n, push, filter, out var back)) push = MathF.Max(0f, back.Distance - 1e-4f);
        shape.Center += n * push;
    }

    /// <summary>
    /// Climbs an obstacle no higher than the step offset: up, across the rest of the motion's horizontal part, and back
    /// down onto what is under it. False (and no change) when the climb gains nothing.
    /// </summary>
    private bool TryStep(ref Shape shape, Vector3 rest, in RaycastHit hit, in QueryFilter filter)
    {
        if (_stepOffset <= 0f) return false;
        var flat = new Vector3(rest.X, 0f, rest.Z);
        float flatLen = flat.Length();
        if (flatLen < 1e-5f) return false;
        float bottom = shape.Center.Y - MathF.Abs(shape.Half.Y) - shape.Radius;
        if (hit.Point.Y - bottom > _stepOffset + 1e-4f) return false;

        var probe = shape;
        float up = _stepOffset;
        if (PhysicsWorld.CastNearest(probe, Vector3.UnitY, up + _skinWidth, filter, out var ceiling))
            up = MathF.Max(0f, ceiling.Distance - _skinWidth);
        if (up <= 1e-4f) return false;
        probe.Center.Y += up;
        var across = flat / flatLen;
        float go = flatLen;
        if (PhysicsWorld.CastNearest(probe, across, flatLen + _skinWidth, filter, out var ahead))
            go = MathF.Max(0f, MathF.Min(flatLen, ahead.Distance - _skinWidth));
        if (go <= 1e-4f) return false;
        probe.Center += across * go;
        float down = up + _skinWidth;
        if (!PhysicsWorld.CastNearest(probe, -Vector3.UnitY, down, filter, out var ground)) return false;
        if (ground.Normal.Y < MathF.Cos(_slopeLimit * (MathF.PI / 180f)) - 1e-4f) return false;
        probe.Center.Y -= MathF.Max(0f, ground.Distance - _skinWidth);
        shape = probe;
        return true;
    }
}
