using System.Numerics;
using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// The drive that stations and workshops use to park the tank: first along one axis until the tank is within 0.2
/// of the point on it, then straight at the point, turning the tank to face where it heads.
/// </summary>
internal static class ParkingDrive
{
    public const float ArriveDistance = 1.0f;
    private const float AxisTolerance = 0.2f;

    /// <summary>True when the tank is within <see cref="ArriveDistance"/> of <paramref name="point"/> (no move then).</summary>
    public static bool Step(MasterScript master, Vector3 point, bool isHorizontal, float speed)
    {
        var transform = master.Transform;
        var position = transform.Position;
        if (Vector3.Distance(position, point) < ArriveDistance) return true;
        var d = point - position;
        var m = new Vector3(d.X, 0f, d.Z);
        var look = point;
        if (isHorizontal)
        {
            if (MathF.Abs(d.Z) > AxisTolerance)
            {
                m.X = 0f;
                look.X = position.X;
            }
        }
        else if (MathF.Abs(d.X) > AxisTolerance)
        {
            m.Z = 0f;
            look.Z = position.Z;
        }
        master.Anim?.Walk(true);
        float length = m.Length();
        // Only height is left between the tank and the point: nothing to drive along.
        if (length <= 0f) return false;
        master.Move(m / length * speed * Time.DeltaTime);
        var after = transform.Position;
        look.Y = after.Y;
        if (Vector3.DistanceSquared(look, after) > 0f) transform.LookAt(look);
        return false;
    }
}
