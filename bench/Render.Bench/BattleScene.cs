using System.Numerics;

namespace GearHawks.Render.Bench;

/// <summary>
/// The measured battle picture, the same for both renderers: 300 units of 3 to 5 primitives on a 20 × 15 grid,
/// 1,000 bullets, and a health bar (back and fill) over every unit. Positions are a pure function of the frame
/// number, so both programs draw exactly the same thing.
/// </summary>
internal static class BattleScene
{
    public const int Units = 300;
    public const int Bullets = 1000;
    public const int Width = 450;
    public const int Height = 800;

    public static readonly Vector3 CameraPosition = new(0f, 55f, -38f);
    public static readonly Vector3 CameraTarget = new(0f, 0f, 4f);
    public const float FieldOfView = 40f;

    public static int PartsOf(int unit) => 3 + unit % 3;

    public static Vector3 UnitPosition(int unit, int frame)
    {
        int gx = unit % 15, gz = unit / 15;
        float wobble = MathF.Sin(frame * 0.05f + unit) * 0.5f;
        return new Vector3((gx - 7) * 3.2f + wobble, 0f, (gz - 10) * 3.2f + 6f);
    }

    public static Vector3 BulletPosition(int bullet, int frame)
    {
        float lane = (bullet % 40 - 20) * 1.2f;
        float z = ((bullet / 40) * 2.1f + frame * 0.3f) % 60f - 28f;
        return new Vector3(lane, 0.8f, z);
    }

    /// <summary>Offset, size and colour of a unit's part k: body, turret, head, barrel, antenna.</summary>
    public static (Vector3 Offset, Vector3 Size, int Kind, Vector4 Color) Part(int k) => k switch
    {
        0 => (new Vector3(0, 0.5f, 0), new Vector3(1.6f, 1f, 2f), 0, new Vector4(0.3f, 0.6f, 0.3f, 1)),
        1 => (new Vector3(0, 1.3f, 0), new Vector3(0.9f, 0.6f, 0.9f), 1, new Vector4(0.4f, 0.7f, 0.4f, 1)),
        2 => (new Vector3(0, 1.9f, 0), new Vector3(0.6f, 0.6f, 0.6f), 2, new Vector4(0.8f, 0.8f, 0.3f, 1)),
        3 => (new Vector3(0, 1.3f, 1.0f), new Vector3(0.25f, 0.25f, 1.2f), 0, new Vector4(0.2f, 0.2f, 0.2f, 1)),
        _ => (new Vector3(0.5f, 1.8f, -0.6f), new Vector3(0.15f, 0.8f, 0.15f), 3, new Vector4(0.9f, 0.3f, 0.2f, 1)),
    };
}
