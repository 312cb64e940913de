using System.Numerics;

namespace GearHawks.Engine;

/// <summary>
/// How a host (the desktop window, a test) reports the device's input. Reports made between two frames are what the
/// next frame sees. Calling <see cref="BeginFrame"/> before reporting is allowed but not needed. Positions are screen
/// pixels from the bottom-left corner, y up.
/// </summary>
public static class InputFeed
{
    /// <summary>Starts the input of the next frame: what went down or up before is no longer new.</summary>
    public static void BeginFrame() => InputState.BeginFrame();

    /// <summary>Reports a key as held or released.</summary>
    public static void SetKey(Key key, bool down)
    {
        InputState.Sync(feeding: true);
        if ((uint)key < (uint)InputState.Keys.Length && key != Key.None) InputState.Keys[(int)key] = down;
    }

    /// <summary>Reports where the mouse pointer is.</summary>
    public static void SetMousePosition(Vector2 position)
    {
        InputState.Sync(feeding: true);
        InputState.MousePosition = position;
    }

    /// <summary>Sets a mouse button (0 left, 1 right, 2 middle, 3 and 4 extra).</summary>
    public static void SetMouseButton(int button, bool down)
    {
        InputState.Sync(feeding: true);
        if ((uint)button < InputState.MouseButtons) InputState.Buttons[button] = down;
    }

    /// <summary>Adds wheel movement for the next frame (y: positive away from the user).</summary>
    public static void AddScroll(Vector2 delta)
    {
        InputState.Sync(feeding: true);
        InputState.Scroll += delta;
    }

    /// <summary>
    /// A finger is down at <paramref name="position"/>: a new finger begins; a known one moves. More fingers than
    /// <see cref="InputState.MaxTouches"/> at once are ignored.
    /// </summary>
    public static void SetTouch(int fingerId, Vector2 position)
    {
        InputState.Sync(feeding: true);
        int i = InputState.IndexOfTouch(fingerId);
        if (i < 0)
        {
            if (InputState.TouchCount == InputState.MaxTouches) return;
            i = InputState.TouchCount++;
            InputState.Touches[i] = new Touch(fingerId, position, Vector2.Zero, TouchPhase.Began);
            InputState.TouchStart[i] = position;
            return;
        }
        var t = InputState.Touches[i];
        if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) return;
        var delta = position - InputState.TouchStart[i];
        var phase = t.Phase == TouchPhase.Began ? TouchPhase.Began : delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
        InputState.Touches[i] = t with { Position = position, DeltaPosition = t.Phase == TouchPhase.Began ? Vector2.Zero : delta, Phase = phase };
    }

    /// <summary>A finger was lifted (or, with <paramref name="canceled"/>, taken away by the system).</summary>
    public static void EndTouch(int fingerId, bool canceled = false)
    {
        InputState.Sync(feeding: true);
        int i = InputState.IndexOfTouch(fingerId);
        if (i < 0) return;
        var t = InputState.Touches[i];
        if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) return;
        InputState.Touches[i] = t with { Phase = canceled ? TouchPhase.Canceled : TouchPhase.Ended };
    }

    /// <summary>Lets go of everything (the window lost focus).</summary>
    public static void ReleaseAll()
    {
        InputState.Sync(feeding: true);
        Array.Clear(InputState.Keys);
        Array.Clear(InputState.Buttons);
        for (int i = 0; i < InputState.TouchCount; i++)
        {
            var t = InputState.Touches[i];
            if (t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled)) InputState.Touches[i] = t with { Phase = TouchPhase.Canceled };
        }
    }
}
