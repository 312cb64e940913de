using System.Numerics;

namespace GearHawks.Game;

/// <summary>The point of a jump after t seconds: straight along the direction horizontally, a throw under gravity vertically.</summary>
internal static class ParabolaPoint
{
    public static Vector3 At(Vector3 start, Vector3 dir, float speed, float ySpeed, float gravity, float t) => new(
        start.X + speed * t * dir.X,
        start.Y + t * (2f * ySpeed - t * gravity) * 0.5f,
        start.Z + speed * t * dir.Z);
}
