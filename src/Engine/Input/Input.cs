using System.Numerics;

namespace GearHawks.Engine;

/// <summary>
/// The keyboard, mouse and touches as the current frame sees them. Positions are screen pixels from the bottom-left
/// corner, y up. Without real touches the mouse acts as the first touch (finger 0) while its left button is down,
/// so touch code works on a desktop; set <see cref="MouseActsAsTouch"/> to false to stop that.
/// </summary>
public static class Input
{
    /// <summary>Whether the left mouse button stands in for finger 0 when no finger touches the screen.</summary>
    public static bool MouseActsAsTouch { get; set; } = true;

    /// <summary>
    /// Answers whether a screen position lies over a UI element that takes pointer input. The UI layer sets it;
    /// without it nothing is over the UI.
    /// </summary>
    public static Func<Vector2, bool>? PointerOverUIHook { get; set; }

    /// <summary>True while the key is held.</summary>
    public static bool GetKey(Key key)
    {
        InputState.Sync(feeding: false);
        return InRange(key) && InputState.Keys[(int)key];
    }

    /// <summary>True in the frame the key went down.</summary>
    public static bool GetKeyDown(Key key)
    {
        InputState.Sync(feeding: false);
        return InRange(key) && InputState.Keys[(int)key] && !InputState.PreviousKeys[(int)key];
    }

    /// <summary>True in the frame the key was released.</summary>
    public static bool GetKeyUp(Key key)
    {
        InputState.Sync(feeding: false);
        return InRange(key) && !InputState.Keys[(int)key] && InputState.PreviousKeys[(int)key];
    }

    /// <summary>True while any key or mouse button is held.</summary>
    public static bool AnyKey
    {
        get
        {
            InputState.Sync(feeding: false);
            foreach (var k in InputState.Keys) if (k) return true;
            foreach (var b in InputState.Buttons) if (b) return true;
            return false;
        }
    }

    /// <summary>Where the mouse pointer is, in screen pixels from the bottom-left corner.</summary>
    public static Vector2 MousePosition
    {
        get
        {
            InputState.Sync(feeding: false);
            return InputState.MousePosition;
        }
    }

    /// <summary>The wheel movement of this frame.</summary>
    public static Vector2 MouseScrollDelta
    {
        get
        {
            InputState.Sync(feeding: false);
            return InputState.Scroll;
        }
    }

    /// <summary>True while the button (0 left, 1 right, 2 middle) is held.</summary>
    public static bool GetMouseButton(int button)
    {
        InputState.Sync(feeding: false);
        return (uint)button < InputState.MouseButtons && InputState.Buttons[button];
    }

    /// <summary>True in the frame the button went down.</summary>
    public static bool GetMouseButtonDown(int button)
    {
        InputState.Sync(feeding: false);
        return (uint)button < InputState.MouseButtons && InputState.Buttons[button] && !InputState.PreviousButtons[button];
    }

    /// <summary>True in the frame the button was released.</summary>
    public static bool GetMouseButtonUp(int button)
    {
        InputState.Sync(feeding: false);
        return (uint)button < InputState.MouseButtons && !InputState.Buttons[button] && InputState.PreviousButtons[button];
    }

    /// <summary>The number of touches this frame, including ones that ended this frame.</summary>
    public static int TouchCount
    {
        get
        {
            InputState.Sync(feeding: false);
            if (InputState.TouchCount > 0) return InputState.TouchCount;
            return MouseTouch(out _) ? 1 : 0;
        }
    }

    /// <summary>The touch at <paramref name="index"/> (0 to <see cref="TouchCount"/> − 1), in the order the fingers went down.</summary>
    public static Touch GetTouch(int index)
    {
        InputState.Sync(feeding: false);
        if (InputState.TouchCount > 0)
        {
            if ((uint)index >= (uint)InputState.TouchCount) throw new ArgumentOutOfRangeException(nameof(index), index, $"there are {InputState.TouchCount} touches");
            return InputState.Touches[index];
        }
        if (index == 0 && MouseTouch(out var mouse)) return mouse;
        throw new ArgumentOutOfRangeException(nameof(index), index, "there are no touches");
    }

    /// <summary>
    /// True when the pointer is over a UI element: the touch of <paramref name="fingerId"/>, or the mouse for −1.
    /// </summary>
    public static bool IsPointerOverUI(int fingerId = -1)
    {
        var hook = PointerOverUIHook;
        if (hook is null) return false;
        InputState.Sync(feeding: false);
        Vector2 position = InputState.MousePosition;
        if (fingerId >= 0)
        {
            int i = InputState.IndexOfTouch(fingerId);
            if (i >= 0) position = InputState.Touches[i].Position;
            else if (!(fingerId == 0 && InputState.TouchCount == 0 && MouseTouch(out _))) return false;
        }
        try { return hook(position); }
        catch (Exception e) when (!EngineLog.IsFatal(e))
        {
            EngineLog.LogException(e);
            return false;
        }
    }

    private static bool MouseTouch(out Touch touch)
    {
        touch = default;
        if (!MouseActsAsTouch) return false;
        bool down = InputState.Buttons[0], was = InputState.PreviousButtons[0];
        if (!down && !was) return false;
        var pos = InputState.MousePosition;
        var delta = pos - InputState.PreviousMousePosition;
        var phase = down && !was ? TouchPhase.Began
            : !down ? TouchPhase.Ended
            : delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
        touch = new Touch(0, pos, phase == TouchPhase.Began ? Vector2.Zero : delta, phase);
        return true;
    }

    private static bool InRange(Key key) => (uint)key < (uint)InputState.Keys.Length;
}
