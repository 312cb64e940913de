using System.Numerics;

namespace GearHawks.Engine;

/// <summary>
/// One hit of a physics query. <see cref="Normal"/> points out of the hit collider at the contact; for a cast that
/// already touched the collider at its start (buffered casts only) the distance is 0, the normal is the reverse of the
/// cast direction and the point is the collider's closest point to the cast origin.
/// </summary>
public struct RaycastHit
{
    public RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider)
    {
        Point = point;
        Normal = normal;
        Distance = distance;
        Collider = collider;
    }

    /// <summary>The contact point, on the hit collider's surface.</summary>
    public Vector3 Point { get; set; }

    /// <summary>The outward surface normal of the hit collider at the contact.</summary>
    public Vector3 Normal { get; set; }

    /// <summary>How far the cast shape travelled along the cast direction before it touched.</summary>
    public float Distance { get; set; }

    /// <summary>The collider hit, or none for an empty record.</summary>
    public Collider? Collider { get; set; }

    /// <summary>The transform of the hit collider's own object.</summary>
    public readonly Transform? Transform => Collider is { IsAttached: true } c ? c.Transform : null;

    /// <summary>The hit collider's object.</summary>
    public readonly GameObject? GameObject => Collider is { IsAttached: true } c ? c.GameObject : null;
}
