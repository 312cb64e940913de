using System.Numerics;
using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// The bounce, pierce and pass counters of a flight that bounces off walls, pierces pawns and offers passes, with the
/// hit resolution those flights share in place of <see cref="BulletFlightStep.HitAndEnd"/>. A hit is resolved in two
/// steps, <see cref="Place"/> and then <see cref="Report"/>, so that a flight can settle its own state (the tracking
/// flight stops steering) before any listener runs.
/// </summary>
internal struct BulletHitCounts
{
    public int BounceCount;
    public int PierceCount;
    public int PassCount;
    public int TotalPassCount;

    /// <summary>The pawn the bullet is inside of; its hits are ignored until another pawn is hit.</summary>
    public int PiercedPawnID;

    public BulletHitCounts(in BulletScriptParam param)
    {
        BounceCount = param.CurBounceCount;
        PierceCount = 0;
        PassCount = 0;
        TotalPassCount = param.Pass ? BattleData.BulletStraightFlyPassCount : 0;
        PiercedPawnID = 0;
    }

    /// <summary>
    /// Classifies the hit, bounces <paramref name="dir"/> off a wall when bounces are left, and puts the bullet on the
    /// hit point facing it. Returns false for a hit on the pawn being pierced: the bullet then moves on as without a hit.
    /// A hittable scene object counts as a wall.
    /// </summary>
    public bool Place(BulletScript bullet, in RaycastHit hit, ref Vector3 dir, in BulletScriptParam param,
        out PawnScript? pawn, out bool pawnHit, out bool stop)
    {
        pawn = BulletFlightStep.PawnOf(hit);
        pawnHit = pawn is not null && !string.Equals(pawn.PawnType, PawnType.Scene, StringComparison.Ordinal);
        if (pawnHit)
        {
            int id = pawn!.PawnID;
            if (PiercedPawnID != 0 && PiercedPawnID == id)
            {
                stop = false;
                return false;
            }
            PiercedPawnID = id;
            stop = !param.Pierce;
        }
        else if (BounceCount < param.BounceCount)
        {
            BounceCount++;
            var reflected = Vec3.Reflect(dir, hit.Normal);
            reflected.Y = 0f;
            dir = Vec3.SafeNormalize(reflected);
            stop = false;
        }
        else
        {
            stop = true;
        }

        BulletFlightStep.MoveTo(bullet.Transform, hit.Point);
        return true;
    }

    /// <summary>
    /// Reports a placed hit: <c>onHit</c>, then the pass offer while passes are left and the pawn lives. A listener that
    /// takes the pass ends the resolution there: the bullet waits on the hit point for its <c>Pass</c>, neither stopping
    /// nor counting a pierce. Otherwise a pawn hit counts a pierce, and a stopping bullet raises <c>onMoveEnd</c>.
    /// </summary>
    public void Report(BulletScript bullet, in RaycastHit hit, PawnScript? pawn, bool pawnHit, bool stop)
    {
        var point = hit.Point;
        bullet.InvokeHit(pawn, point, hit.Normal, PierceCount, BounceCount);

        // The pawn may have been destroyed by an onHit listener.
        if (PassCount < TotalPassCount + bullet.BonusPassCount && !EngineObject.IsNull(pawn))
        {
            PassCount++;
            bullet.InvokePass(point, pawn!.PawnID);
            if (bullet.InPass) return;
        }

        if (pawnHit) PierceCount++;
        if (stop) bullet.InvokeMoveEnd(point);
    }
}
