using System.Numerics;
using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// What the battle scripts read of the player's controls. Keys WASD or the arrows steer; pressing the mouse (or a
/// finger) anywhere outside the UI and dragging works as a virtual stick around the press point.
/// </summary>
public static class BattleInput
{
    /// <summary>Screen pixels of drag that give full speed.</summary>
    public const float StickRadius = 60f;

    private static bool _stickDown;
    private static Vector2 _stickOrigin;
    private static Vector2 _stickOffset;

    /// <summary>Set by the command line: a simple bot drives the tank instead of the player.</summary>
    public static bool Autoplay { get; set; }

    /// <summary>The wanted move direction on the ground plane, length 0 to 1: x to the right, z up the screen.</summary>
    public static Vector3 ReadMove()
    {
        float x = 0f, z = 0f;
        if (Input.GetKey(Key.A) || Input.GetKey(Key.Left)) x -= 1f;
        if (Input.GetKey(Key.D) || Input.GetKey(Key.Right)) x += 1f;
        if (Input.GetKey(Key.W) || Input.GetKey(Key.Up)) z += 1f;
        if (Input.GetKey(Key.S) || Input.GetKey(Key.Down)) z -= 1f;
        var keys = new Vector3(x, 0f, z);
        if (keys != Vector3.Zero) return Vector3.Normalize(keys);
        return ReadStick();
    }

    private static Vector3 ReadStick()
    {
        if (!Input.GetMouseButton(0))
        {
            _stickDown = false;
            return Vector3.Zero;
        }
        var p = Input.MousePosition;
        if (!_stickDown)
        {
            if (Input.IsPointerOverUI()) return Vector3.Zero;
            _stickDown = true;
            _stickOrigin = p;
            _stickOffset = Vector2.Zero;
        }
        var d = p - _stickOrigin;
        float len = d.Length();
        _stickOffset = len > StickRadius ? d * (StickRadius / len) : d;
        if (len < 4f) return Vector3.Zero;
        // Screen y grows upwards in mouse coordinates here, so up the screen is +z.
        var dir = new Vector3(d.X, 0f, d.Y) / len;
        return dir * MathF.Min(1f, len / StickRadius);
    }

    /// <summary>Whether the virtual stick is held, for drawing its knob.</summary>
    public static bool StickHeld => _stickDown;

    /// <summary>Where the stick was pressed, in screen pixels (y up).</summary>
    public static Vector2 StickOrigin => _stickOrigin;

    /// <summary>The knob's offset from <see cref="StickOrigin"/> in screen pixels, at most <see cref="StickRadius"/> long.</summary>
    public static Vector2 StickOffset => _stickOffset;

    /// <summary>True in the frame the restart key (R or Enter) goes down.</summary>
    public static bool RestartPressed() => Input.GetKeyDown(Key.R) || Input.GetKeyDown(Key.Enter);
}
