using System.Numerics;
using GearHawks.Engine;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>
/// Shared collision casts of the battle: rays for the scripts, the monsters' capsule casts and the huge boss's box cast.
/// Every query answers whether something in <c>layerMask</c> (bit n for layer n) was hit. The nearest-hit casts skip
/// colliders the cast shape already touches at its start, so a unit can cast its own collider's shape.
/// </summary>
[Patchable]
public static class RaycastTool
{
    /// <summary>Height above the ground plane of the ray of <see cref="CheckHitFromTo"/>.</summary>
    public const float GROUND_RAY_HEIGHT = 0.5f;

    /// <summary>
    /// A horizontal ray at height 0.5 from above <paramref name="from"/> towards above <paramref name="to"/>; heights of
    /// the two points are ignored, so points that differ in height only cast nothing.
    /// </summary>
    public static bool CheckHitFromTo(Vector3 from, Vector3 to, int layerMask)
    {
        var dir = new Vector3(to.X - from.X, 0f, to.Z - from.Z);
        float distance = dir.Length();
        return Physics.Raycast(new Vector3(from.X, GROUND_RAY_HEIGHT, from.Z), dir, distance, layerMask);
    }

    /// <summary>A ray from <paramref name="from"/> along <paramref name="direction"/>, as far as <paramref name="distance"/>.</summary>
    public static bool CheckHitDirection(Vector3 from, Vector3 direction, float distance, int layerMask)
        => Physics.Raycast(from, direction, distance, layerMask);

    /// <summary>A cast of the capsule collider's shape, stood upright, along <paramref name="dir"/>. Only the yes or no
    /// is wanted, so the cast stops at the first collider met.</summary>
    public static bool CapsuleCast(CapsuleCollider capsule, Vector3 dir, float maxDistance, int layerMask)
        => Cast(capsule, dir, wantHit: false, out _, maxDistance, layerMask);

    /// <summary>
    /// A cast of the capsule collider's shape along <paramref name="dir"/>, with the nearest hit. The capsule stands on
    /// world up at the object's position plus the collider's centre offset (not rotated or scaled); its core half-length
    /// is scale.y × height ÷ 2 − scale.z × radius (negative when the collider is shorter than its width, which swaps the
    /// end points) and its radius scale.z × radius, with the object's world scale.
    /// </summary>
    public static bool CapsuleCastHit(CapsuleCollider capsule, Vector3 dir, out RaycastHit hitInfo, float maxDistance, int layerMask)
        => Cast(capsule, dir, wantHit: true, out hitInfo, maxDistance, layerMask);

    private static bool Cast(CapsuleCollider capsule, Vector3 dir, bool wantHit, out RaycastHit hitInfo, float maxDistance, int layerMask)
    {
        hitInfo = default;
        if (EngineObject.IsNull(capsule))
        {
            Logger.LogError("RaycastTool.CapsuleCast: no capsule collider");
            return false;
        }
        var t = capsule.Transform;
        var scale = t.LossyScale;
        var center = t.Position + capsule.Center;
        float half = scale.Y * capsule.Height * 0.5f - scale.Z * capsule.Radius;
        var top = center + Vector3.UnitY * half;
        var bottom = center - Vector3.UnitY * half;
        return wantHit
            ? Physics.CapsuleCast(top, bottom, scale.Z * capsule.Radius, dir, out hitInfo, maxDistance, layerMask)
            : Physics.CapsuleCast(top, bottom, scale.Z * capsule.Radius, dir, maxDistance, layerMask);
    }

    /// <summary>
    /// A cast of the box collider's shape along <paramref name="dir"/>: centred on the object's position plus the
    /// collider's centre offset (unchanged), half extents scale × size ÷ 2, turned with the object.
    /// </summary>
    public static bool BoxCast(BoxCollider box, Vector3 dir, float maxDistance, int layerMask)
    {
        if (EngineObject.IsNull(box))
        {
            Logger.LogError("RaycastTool.BoxCast: no box collider");
            return false;
        }
        var t = box.Transform;
        var center = t.Position + box.Center;
        var half = t.LossyScale * box.Size * 0.5f;
        return Physics.BoxCast(center, half, dir, t.Rotation, maxDistance, layerMask);
    }
}
