using System.Numerics;

namespace GearHawks.Engine;

/// <summary>
/// Writes the input each frame sees (keys, mouse, wheel, touches, window size) as the change from the frame before,
/// so a frame without new input costs one byte. <see cref="InputPlayer"/> reads it back into the same input.
/// Nothing is allocated per frame once the writer's buffer has grown.
/// </summary>
public sealed class InputRecorder
{
    private readonly bool[] _keys = new bool[InputState.Keys.Length];
    private byte _buttons;
    private Vector2 _mouse;
    private int _width = -1, _height = -1;
    private readonly InputFrameTouch[] _touches = new InputFrameTouch[InputState.MaxTouches];
    private int _touchCount;

    /// <summary>Writes the input of the frame running now (call it once per frame, after the input was reported).</summary>
    public void Capture(BinaryWriter w)
    {
        InputState.Sync(feeding: false);
        var flags = InputFrameFlags.None;
        int toggled = 0;
        for (int i = 0; i < _keys.Length; i++) if (_keys[i] != InputState.Keys[i]) toggled++;
        if (toggled > 0) flags |= InputFrameFlags.Keys;
        byte buttons = 0;
        for (int i = 0; i < InputState.MouseButtons; i++) if (InputState.Buttons[i]) buttons |= (byte)(1 << i);
        if (buttons != _buttons) flags |= InputFrameFlags.Buttons;
        if (InputState.MousePosition != _mouse) flags |= InputFrameFlags.Mouse;
        if (InputState.Scroll != Vector2.Zero) flags |= InputFrameFlags.Scroll;
        if (TouchesChanged()) flags |= InputFrameFlags.Touches;
        if (Screen.Width != _width || Screen.Height != _height) flags |= InputFrameFlags.Screen;

        w.Write((byte)flags);
        if ((flags & InputFrameFlags.Keys) != 0)
        {
            w.Write7BitEncodedInt(toggled);
            for (int i = 0; i < _keys.Length; i++)
            {
                if (_keys[i] == InputState.Keys[i]) continue;
                w.Write7BitEncodedInt(i);
                _keys[i] = InputState.Keys[i];
            }
        }
        if ((flags & InputFrameFlags.Buttons) != 0) w.Write(_buttons = buttons);
        if ((flags & InputFrameFlags.Mouse) != 0)
        {
            _mouse = InputState.MousePosition;
            w.Write(_mouse.X);
            w.Write(_mouse.Y);
        }
        if ((flags & InputFrameFlags.Scroll) != 0)
        {
            w.Write(InputState.Scroll.X);
            w.Write(InputState.Scroll.Y);
        }
        if ((flags & InputFrameFlags.Touches) != 0)
        {
            _touchCount = InputState.TouchCount;
            w.Write((byte)_touchCount);
            for (int i = 0; i < _touchCount; i++)
            {
                var t = _touches[i] = InputFrameTouch.Of(InputState.Touches[i]);
                w.Write7BitEncodedInt(t.FingerId);
                w.Write((byte)t.State);
                w.Write(t.Position.X);
                w.Write(t.Position.Y);
            }
        }
        if ((flags & InputFrameFlags.Screen) != 0)
        {
            w.Write7BitEncodedInt(_width = Screen.Width);
            w.Write7BitEncodedInt(_height = Screen.Height);
        }
    }

    private bool TouchesChanged()
    {
        if (InputState.TouchCount != _touchCount) return true;
        for (int i = 0; i < _touchCount; i++)
            if (InputFrameTouch.Of(InputState.Touches[i]) != _touches[i]) return true;
        return false;
    }
}

/// <summary>Feeds input written by <see cref="InputRecorder"/> back, frame by frame, as the device reported it.</summary>
public sealed class InputPlayer
{
    private readonly InputFrameTouch[] _touches = new InputFrameTouch[InputState.MaxTouches];
    // The recorded state, held here and reported whole every frame, so that a device reporting at the same time
    // (a window's keyboard and mouse) cannot change what the replay plays.
    private readonly bool[] _keys = new bool[InputState.Keys.Length];
    private byte _buttons;
    private Vector2 _mouse;

    /// <summary>Reads one frame's input and reports it for the frame about to run (or, mid-frame, for this one).</summary>
    public void Apply(BinaryReader r)
    {
        var flags = (InputFrameFlags)r.ReadByte();
        if ((flags & ~InputFrameFlags.All) != 0) throw new InvalidDataException("unknown input flags " + (int)flags);
        if ((flags & InputFrameFlags.Keys) != 0)
        {
            int n = r.ReadInt32From7Bit();
            for (int i = 0; i < n; i++)
            {
                int key = r.ReadInt32From7Bit();
                if ((uint)key >= (uint)InputState.Keys.Length) throw new InvalidDataException("key " + key + " out of range");
                _keys[key] = !_keys[key];
            }
        }
        if ((flags & InputFrameFlags.Buttons) != 0) _buttons = r.ReadByte();
        if ((flags & InputFrameFlags.Mouse) != 0) _mouse = new Vector2(r.ReadSingle(), r.ReadSingle());
        InputState.Sync(feeding: true);
        for (int i = 1; i < _keys.Length; i++)
            if (InputState.Keys[i] != _keys[i]) InputFeed.SetKey((Key)i, _keys[i]);
        for (int i = 0; i < InputState.MouseButtons; i++) InputFeed.SetMouseButton(i, (_buttons & (1 << i)) != 0);
        InputFeed.SetMousePosition(_mouse);
        if ((flags & InputFrameFlags.Scroll) != 0) InputFeed.AddScroll(new Vector2(r.ReadSingle(), r.ReadSingle()));
        if ((flags & InputFrameFlags.Touches) != 0)
        {
            int n = r.ReadByte();
            if (n > InputState.MaxTouches) throw new InvalidDataException(n + " touches at once");
            for (int i = 0; i < n; i++)
            {
                int id = r.ReadInt32From7Bit();
                var state = (InputFrameTouchState)r.ReadByte();
                var pos = new Vector2(r.ReadSingle(), r.ReadSingle());
                _touches[i] = new InputFrameTouch(id, pos, state);
            }
            for (int i = 0; i < n; i++)
            {
                var t = _touches[i];
                // A finger that came and went between two frames still went down first.
                if (t.State == InputFrameTouchState.Held || InputState.IndexOfTouch(t.FingerId) < 0) InputFeed.SetTouch(t.FingerId, t.Position);
                if (t.State != InputFrameTouchState.Held) InputFeed.EndTouch(t.FingerId, t.State == InputFrameTouchState.Canceled);
            }
        }
        if ((flags & InputFrameFlags.Screen) != 0)
        {
            int w = r.ReadInt32From7Bit(), h = r.ReadInt32From7Bit();
            if (w < 1 || h < 1) throw new InvalidDataException($"window size {w}x{h}");
            if (w != Screen.Width || h != Screen.Height) Screen.SetSize(w, h);
        }
    }
}

[Flags]
internal enum InputFrameFlags : byte
{
    None = 0,
    Keys = 1,
    Buttons = 2,
    Mouse = 4,
    Scroll = 8,
    Touches = 16,
    Screen = 32,
    All = 63,
}

internal enum InputFrameTouchState : byte { Held = 0, Ended = 1, Canceled = 2 }

internal readonly record struct InputFrameTouch(int FingerId, Vector2 Position, InputFrameTouchState State)
{
    public static InputFrameTouch Of(Touch t) => new(t.FingerId, t.Position,
        t.Phase == TouchPhase.Ended ? InputFrameTouchState.Ended : t.Phase == TouchPhase.Canceled ? InputFrameTouchState.Canceled : InputFrameTouchState.Held);
}

internal static class BinaryReaderVarints
{
    /// <summary>A 7-bit encoded count or index, refused when negative.</summary>
    public static int ReadInt32From7Bit(this BinaryReader r)
    {
        int v = r.Read7BitEncodedInt();
        if (v < 0) throw new InvalidDataException("negative count " + v);
        return v;
    }
}
