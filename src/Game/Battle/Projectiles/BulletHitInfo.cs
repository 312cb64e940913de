using System.Numerics;

namespace GearHawks.Game;

/// <summary>What a bullet reports with <c>onHit</c>; passed by value.</summary>
public struct BulletHitInfo
{
    /// <summary>The pawn hit, or 0 for a wall or the ground.</summary>
    public int PawnID;

    /// <summary>The hit point.</summary>
    public Vector3 Position;

    /// <summary>The surface normal at the hit point.</summary>
    public Vector3 Normal;

    /// <summary>Pawns pierced before this hit.</summary>
    public int PierceCount;

    /// <summary>Bounces made so far.</summary>
    public int BounceCount;

    public BulletHitInfo(int pawnID, Vector3 position, Vector3 normal, int pierceCount, int bounceCount)
    {
        PawnID = pawnID;
        Position = position;
        Normal = normal;
        PierceCount = pierceCount;
        BounceCount = bounceCount;
    }
}
