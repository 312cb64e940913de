using System.Numerics;
using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// The tail every flight's frame ends with, once its cast has answered: place the bullet, report, advance, end. The
/// casts themselves live on <see cref="BulletScript"/>; the bounce, pierce and pass rules on <see cref="BulletHitCounts"/>.
/// </summary>
internal static class BulletFlightStep
{
    /// <summary>The world forward axis: the normal reported for a landing on the ground or an arrival.</summary>
    public static readonly Vector3 LandingNormal = Vector3.UnitZ;

    /// <summary>Turns the bullet to face <paramref name="point"/> and puts it there.</summary>
    public static void MoveTo(Transform transform, Vector3 point)
    {
        transform.LookAt(point);
        transform.Position = point;
    }

    /// <summary>A hit that ends the flight: the bullet goes onto the hit point, reports it without pierce or bounce,
    /// and ends there.</summary>
    public static void HitAndEnd(BulletScript bullet, in RaycastHit hit)
    {
        var point = hit.Point;
        MoveTo(bullet.Transform, point);
        bullet.InvokeHit(PawnOf(hit), point, hit.Normal, 0, 0);
        bullet.InvokeMoveEnd(point);
    }

    /// <summary>A frame without a hit: the bullet moves to <paramref name="newPos"/> and ends there once it lies more
    /// than <paramref name="maxDistance"/> from <paramref name="startPos"/>.</summary>
    public static void Advance(BulletScript bullet, Vector3 newPos, Vector3 startPos, float maxDistance)
    {
        MoveTo(bullet.Transform, newPos);
        if (Vector3.Distance(startPos, newPos) > maxDistance) bullet.InvokeMoveEnd(newPos);
    }

    /// <summary>Reports a landing (or an arrival) at <paramref name="point"/> with no pawn, then ends there.</summary>
    public static void Land(BulletScript bullet, Vector3 point)
    {
        bullet.InvokeHit(null, point, LandingNormal, 0, 0);
        bullet.InvokeMoveEnd(point);
    }

    /// <summary>The live pawn on the hit collider's object, or none.</summary>
    public static PawnScript? PawnOf(in RaycastHit hit)
    {
        var collider = hit.Collider;
        if (EngineObject.IsNull(collider)) return null;
        var pawn = collider!.GetComponent<PawnScript>();
        return EngineObject.IsNull(pawn) ? null : pawn;
    }

    /// <summary>The live bullet on the hit collider's object, or none.</summary>
    public static BulletScript? BulletOf(in RaycastHit hit)
    {
        var collider = hit.Collider;
        if (EngineObject.IsNull(collider)) return null;
        var bullet = collider!.GetComponent<BulletScript>();
        return EngineObject.IsNull(bullet) ? null : bullet;
    }
}
