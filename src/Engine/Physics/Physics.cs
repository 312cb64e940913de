using System.Numerics;

namespace GearHawks.Engine;

/// <summary>
/// Collision queries against the colliders of the loaded scenes.
/// <list type="bullet">
/// <item>Every query takes a 32-bit layer mask, bit n for layer n; a mask of 0 hits nothing.</item>
/// <item>Colliders that are disabled, or sit on inactive objects, do not exist for queries. Triggers are hit like
/// any other collider.</item>
/// <item>The direction is normalised inside; a direction of length ≤ 1e-5 or a maximum distance ≤ 0 gives no hit.
/// A hit at exactly the maximum distance counts.</item>
/// <item>The nearest-hit forms skip every collider that the cast shape already touches at its start (for a ray: an
/// origin inside the collider or within 1e-4 of its surface), so a shape can be cast from inside its own collider or
/// from the wall it just bounced off. Equal distances go to the collider with the lowest instance id.</item>
/// <item>The buffered forms (the caller's array) report every collider met, once each, nearest first (ties by id),
/// including those touched at the start (distance 0, normal −direction, point: the collider's closest point to the
/// origin). They write at most the array's length and leave the records after the count untouched.</item>
/// <item>NaN or infinite positions, directions, sizes or distances give no hit and a warning; queries never throw.</item>
/// <item>Queries see the current transforms whatever <see cref="AutoSyncTransforms"/> says.</item>
/// </list>
/// No query allocates once its scratch buffers have grown to the scene.
/// </summary>
public static class Physics
{
    /// <summary>The mask of every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>
    /// Whether moved transforms are synchronised before each query. The flag is kept for code that switches it, but
    /// the queries here always see current transforms: moved colliders are re-fitted lazily by the next query.
    /// </summary>
    public static bool AutoSyncTransforms { get; set; } = true;

    /// <summary>Re-fits every moved collider now; queries do this by themselves.</summary>
    public static void SyncTransforms() => PhysicsWorld.Sync();

    internal static void ResetSettings()
    {
        AutoSyncTransforms = true;
        LayerCollisionMatrix.Reset();
    }

    // ---- layer collision matrix ------------------------------------------------------------------------------------

    /// <summary>Makes contacts and character moves between two layers be ignored (or restored). Queries ignore this.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if (!ValidLayer(layer1, layer2, "IgnoreLayerCollision")) return;
        LayerCollisionMatrix.Set(layer1, layer2, !ignore);
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2)
        => ValidLayer(layer1, layer2, "GetIgnoreLayerCollision") && !LayerCollisionMatrix.Collides(layer1, layer2);

    /// <summary>The mask of the layers that <paramref name="layer"/> interacts with.</summary>
    public static int GetLayerCollisionMask(int layer)
    {
        if ((uint)layer > 31)
        {
            EngineLog.LogWarning("Physics.GetLayerCollisionMask: layer must be 0 to 31");
            return 0;
        }
        return LayerCollisionMatrix.MaskOf(layer);
    }

    private static bool ValidLayer(int a, int b, string op)
    {
        if ((uint)a <= 31 && (uint)b <= 31) return true;
        EngineLog.LogWarning($"Physics.{op}: layers must be 0 to 31, got {a} and {b}");
        return false;
    }

    // ---- rays --------------------------------------------------------------------------------------------------

    /// <summary>Whether the ray meets anything; stops at the first collider met rather than looking for the nearest.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask)
    {
        if (!CheckCast(origin, 0f, direction, maxDistance, layerMask, "Physics.Raycast: non-finite origin, direction or distance; no hit", out var d))
            return false;
        return PhysicsWorld.CastAny(Shape.Sphere(origin, 0f), d, maxDistance, new QueryFilter(layerMask));
    }

    /// <summary>The nearest collider along the ray, skipping those the origin is inside of.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance, int layerMask)
    {
        hitInfo = default;
        if (!CheckCast(origin, 0f, direction, maxDistance, layerMask, "Physics.Raycast: non-finite origin, direction or distance; no hit", out var d))
            return false;
        return PhysicsWorld.CastNearest(Shape.Sphere(origin, 0f), d, maxDistance, new QueryFilter(layerMask), out hitInfo);
    }

    /// <summary>Every collider along the ray into <paramref name="results"/>; returns how many were written.</summary>
    public static int RaycastAll(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance, int layerMask)
    {
        if (!CheckBuffer(results, "Physics.RaycastAll")) return 0;
        if (!CheckCast(origin, 0f, direction, maxDistance, layerMask, "Physics.RaycastAll: non-finite origin, direction or distance; no hit", out var d))
            return 0;
        return PhysicsWorld.CastAll(Shape.Sphere(origin, 0f), d, maxDistance, new QueryFilter(layerMask), results);
    }

    // ---- spheres -------------------------------------------------------------------------------------------------

    /// <summary>Whether the moving sphere meets anything; stops at the first collider met.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask)
    {
        if (!CheckCast(origin, radius, direction, maxDistance, layerMask, "Physics.SphereCast: non-finite or negative input; no hit", out var d))
            return false;
        return PhysicsWorld.CastAny(Shape.Sphere(origin, radius), d, maxDistance, new QueryFilter(layerMask));
    }

    /// <summary>The nearest collider met by a sphere moving from <paramref name="origin"/> along the direction.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hitInfo, float maxDistance, int layerMask)
    {
        hitInfo = default;
        if (!CheckCast(origin, radius, direction, maxDistance, layerMask, "Physics.SphereCast: non-finite or negative input; no hit", out var d))
            return false;
        return PhysicsWorld.CastNearest(Shape.Sphere(origin, radius), d, maxDistance, new QueryFilter(layerMask), out hitInfo);
    }

    /// <summary>
    /// A ray against <paramref name="rayLayerMask"/> and a sphere of <paramref name="radius"/> against
    /// <paramref name="sphereLayerMask"/>, both from <paramref name="origin"/> along <paramref name="direction"/> as far as
    /// <paramref name="maxDistance"/>, walked once: each hit is the one the nearest-hit <c>Raycast</c> and
    /// <c>SphereCast</c> with that mask give (and warn as they do). True when either met something.
    /// </summary>
    public static bool RaycastAndSphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int rayLayerMask,
        int sphereLayerMask, out bool rayFound, out RaycastHit rayHit, out bool sphereFound, out RaycastHit sphereHit)
    {
        if (!origin.IsFinite() || !direction.IsFinite() || !float.IsFinite(maxDistance) || !float.IsFinite(radius) || radius < 0f)
        {
            // Each cast warns (or not) about its own inputs.
            rayFound = Raycast(origin, direction, out rayHit, maxDistance, rayLayerMask);
            sphereFound = SphereCast(origin, radius, direction, out sphereHit, maxDistance, sphereLayerMask);
            return rayFound || sphereFound;
        }
        rayFound = sphereFound = false;
        rayHit = sphereHit = default;
        if (!CheckCast(origin, radius, direction, maxDistance, rayLayerMask | sphereLayerMask, "", out var d)) return false;
        PhysicsWorld.CastRayAndNearest(Shape.Sphere(origin, radius), d, maxDistance, rayLayerMask, sphereLayerMask,
            out rayFound, out rayHit, out sphereFound, out sphereHit);
        return rayFound || sphereFound;
    }

    /// <summary>Every collider met by the moving sphere into <paramref name="results"/>; returns how many were written.</summary>
    public static int SphereCastAll(Vector3 origin, float radius, Vector3 direction, RaycastHit[] results, float maxDistance, int layerMask)
    {
        if (!CheckBuffer(results, "Physics.SphereCastAll")) return 0;
        if (!CheckCast(origin, radius, direction, maxDistance, layerMask, "Physics.SphereCastAll: non-finite or negative input; no hit", out var d))
            return 0;
        return PhysicsWorld.CastAll(Shape.Sphere(origin, radius), d, maxDistance, new QueryFilter(layerMask), results);
    }

    // ---- capsules ------------------------------------------------------------------------------------------------

    /// <summary>Whether the moving capsule meets anything; stops at the first collider met.</summary>
    public static bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, float maxDistance, int layerMask)
    {
        if (!point2.IsFinite()) { EngineLog.LogWarning(CapsuleWarning); return false; }
        if (!CheckCast(point1, radius, direction, maxDistance, layerMask, CapsuleWarning, out var d)) return false;
        return PhysicsWorld.CastAny(CapsuleShape(point1, point2, radius), d, maxDistance, new QueryFilter(layerMask));
    }

    /// <summary>
    /// The nearest collider met by a capsule (the centres of its end spheres and its radius) moving along the
    /// direction. The distance is how far the capsule moved.
    /// </summary>
    public static bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hitInfo, float maxDistance, int layerMask)
    {
        hitInfo = default;
        if (!point2.IsFinite()) { EngineLog.LogWarning(CapsuleWarning); return false; }
        if (!CheckCast(point1, radius, direction, maxDistance, layerMask, CapsuleWarning, out var d)) return false;
        return PhysicsWorld.CastNearest(CapsuleShape(point1, point2, radius), d, maxDistance, new QueryFilter(layerMask), out hitInfo);
    }

    /// <summary>Every collider met by the moving capsule into <paramref name="results"/>; returns how many were written.</summary>
    public static int CapsuleCastAll(Vector3 point1, Vector3 point2, float radius, Vector3 direction, RaycastHit[] results, float maxDistance, int layerMask)
    {
        if (!CheckBuffer(results, "Physics.CapsuleCastAll")) return 0;
        if (!point2.IsFinite()) { EngineLog.LogWarning(CapsuleWarning); return 0; }
        if (!CheckCast(point1, radius, direction, maxDistance, layerMask, CapsuleWarning, out var d)) return 0;
        return PhysicsWorld.CastAll(CapsuleShape(point1, point2, radius), d, maxDistance, new QueryFilter(layerMask), results);
    }

    private const string CapsuleWarning = "Physics.CapsuleCast: non-finite or negative input; no hit";

    internal static Shape CapsuleShape(Vector3 point1, Vector3 point2, float radius)
        => Shape.Capsule((point1 + point2) * 0.5f, (point2 - point1) * 0.5f, radius);

    // ---- boxes ---------------------------------------------------------------------------------------------------

    /// <summary>Whether the moving box meets anything; stops at the first collider met.</summary>
    public static bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, Quaternion orientation, float maxDistance, int layerMask)
    {
        if (!CheckBox(halfExtents, orientation, BoxWarning)) return false;
        if (!CheckCast(center, 0f, direction, maxDistance, layerMask, BoxWarning, out var d)) return false;
        return PhysicsWorld.CastAny(BoxShape(center, halfExtents, orientation), d, maxDistance, new QueryFilter(layerMask));
    }

    /// <summary>The nearest collider met by an oriented box moving along the direction.</summary>
    public static bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RaycastHit hitInfo, Quaternion orientation, float maxDistance, int layerMask)
    {
        hitInfo = default;
        if (!CheckBox(halfExtents, orientation, BoxWarning)) return false;
        if (!CheckCast(center, 0f, direction, maxDistance, layerMask, BoxWarning, out var d)) return false;
        return PhysicsWorld.CastNearest(BoxShape(center, halfExtents, orientation), d, maxDistance, new QueryFilter(layerMask), out hitInfo);
    }

    /// <summary>Every collider met by the moving box into <paramref name="results"/>; returns how many were written.</summary>
    public static int BoxCastAll(Vector3 center, Vector3 halfExtents, Vector3 direction, RaycastHit[] results, Quaternion orientation, float maxDistance, int layerMask)
    {
        if (!CheckBuffer(results, "Physics.BoxCastAll")) return 0;
        if (!CheckBox(halfExtents, orientation, BoxWarning)) return 0;
        if (!CheckCast(center, 0f, direction, maxDistance, layerMask, BoxWarning, out var d)) return 0;
        return PhysicsWorld.CastAll(BoxShape(center, halfExtents, orientation), d, maxDistance, new QueryFilter(layerMask), results);
    }

    private const string BoxWarning = "Physics.BoxCast: non-finite input; no hit";

    private static Shape BoxShape(Vector3 center, Vector3 halfExtents, Quaternion orientation)
        => Shape.Box(center, halfExtents, NormalizeOrIdentity(orientation));

    private static Quaternion NormalizeOrIdentity(Quaternion q)
    {
        float len2 = q.LengthSquared();
        return len2 > 1e-12f ? Quaternion.Normalize(q) : Quaternion.Identity;
    }

    // ---- overlaps ------------------------------------------------------------------------------------------------

    /// <summary>The colliders touching the sphere into <paramref name="results"/> (by id); returns how many were written.</summary>
    public static int OverlapSphere(Vector3 center, float radius, Collider[] results, int layerMask)
    {
        if (!CheckBuffer(results, "Physics.OverlapSphere")) return 0;
        if (!CheckOverlap(center, radius, layerMask, "Physics.OverlapSphere: non-finite or negative input; no result")) return 0;
        return PhysicsWorld.Overlap(Shape.Sphere(center, radius), new QueryFilter(layerMask), results);
    }

    /// <summary>The colliders touching the oriented box into <paramref name="results"/> (by id); returns how many were written.</summary>
    public static int OverlapBox(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation, int layerMask)
    {
        const string warning = "Physics.OverlapBox: non-finite input; no result";
        if (!CheckBuffer(results, "Physics.OverlapBox")) return 0;
        if (!CheckBox(halfExtents, orientation, warning) || !CheckOverlap(center, 0f, layerMask, warning)) return 0;
        return PhysicsWorld.Overlap(BoxShape(center, halfExtents, orientation), new QueryFilter(layerMask), results);
    }

    /// <summary>The colliders touching the capsule into <paramref name="results"/> (by id); returns how many were written.</summary>
    public static int OverlapCapsule(Vector3 point0, Vector3 point1, float radius, Collider[] results, int layerMask)
    {
        const string warning = "Physics.OverlapCapsule: non-finite or negative input; no result";
        if (!CheckBuffer(results, "Physics.OverlapCapsule")) return 0;
        if (!point1.IsFinite()) { EngineLog.LogWarning(warning); return 0; }
        if (!CheckOverlap(point0, radius, layerMask, warning)) return 0;
        return PhysicsWorld.Overlap(CapsuleShape(point0, point1, radius), new QueryFilter(layerMask), results);
    }

    /// <summary>Whether any collider touches the capsule; stops at the first one found.</summary>
    public static bool CheckCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask)
    {
        const string warning = "Physics.CheckCapsule: non-finite or negative input; no result";
        if (!point1.IsFinite()) { EngineLog.LogWarning(warning); return false; }
        if (!CheckOverlap(point0, radius, layerMask, warning)) return false;
        return PhysicsWorld.OverlapAny(CapsuleShape(point0, point1, radius), new QueryFilter(layerMask));
    }

    // ---- input checks --------------------------------------------------------------------------------------------

    private static bool CheckCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, string warning, out Vector3 unit)
    {
        unit = default;
        if (!origin.IsFinite() || !direction.IsFinite() || !float.IsFinite(maxDistance) || !float.IsFinite(radius) || radius < 0f)
        {
            EngineLog.LogWarning(warning);
            return false;
        }
        if (layerMask == 0 || maxDistance <= 0f) return false;
        float len = direction.Length();
        if (len <= 1e-5f) return false;
        unit = direction / len;
        return true;
    }

    private static bool CheckOverlap(Vector3 center, float radius, int layerMask, string warning)
    {
        if (!center.IsFinite() || !float.IsFinite(radius) || radius < 0f)
        {
            EngineLog.LogWarning(warning);
            return false;
        }
        return layerMask != 0;
    }

    private static bool CheckBox(Vector3 halfExtents, Quaternion orientation, string warning)
    {
        if (halfExtents.IsFinite() && float.IsFinite(orientation.X) && float.IsFinite(orientation.Y)
            && float.IsFinite(orientation.Z) && float.IsFinite(orientation.W)) return true;
        EngineLog.LogWarning(warning);
        return false;
    }

    private static bool CheckBuffer(Array? results, string op)
    {
        if (results is not null) return true;
        EngineLog.LogError(op + ": the results array is null");
        return false;
    }
}
