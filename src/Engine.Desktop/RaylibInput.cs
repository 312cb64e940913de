/*
 * Polls raylib for the state of keys, mouse and touches and passes it to InputFeed. Feed does the
 * work through a key table built once, and remembers the fingers of the last focused frame,
 * because a lifted finger shows only by its id missing from the new list. Positions are flipped to
 * count from the bottom and scaled from surface to Screen pixels.
 */
using System.Numerics;
using K = Raylib_cs.KeyboardKey;
using Rl = Raylib_cs.Raylib;

namespace GearHawks.Engine.Desktop;

/// <summary>Reports the window's keyboard, mouse and touches to the engine's input feed, once per frame.</summary>
internal static class RaylibInput
{
    private static readonly (K From, Key To)[] Keys = BuildKeys();
    /// <summary>
    /// Only the first _fingers entries count; later ones may be left over from earlier frames.
    /// </summary>
    private static readonly int[] FingerIds = new int[10];
    private static int _fingers;

    private static (K, Key)[] BuildKeys()
    {
        var list = new List<(K, Key)>();
        // These loops rely on both enums numbering each run without gaps: i = 2 pairs K.A + 2 with
        // Key.A + 2.
        for (int i = 0; i < 26; i++) list.Add(((K)((int)K.A + i), (Key)((int)Key.A + i)));
        for (int i = 0; i < 10; i++) list.Add(((K)((int)K.Zero + i), (Key)((int)Key.Digit0 + i)));
        for (int i = 0; i < 12; i++) list.Add(((K)((int)K.F1 + i), (Key)((int)Key.F1 + i)));
        for (int i = 0; i < 10; i++) list.Add(((K)((int)K.Kp0 + i), (Key)((int)Key.Keypad0 + i)));
        list.AddRange([
            (K.Space, Key.Space), (K.Enter, Key.Enter), (K.Escape, Key.Escape), (K.Backspace, Key.Backspace), (K.Tab, Key.Tab),
            (K.Delete, Key.Delete), (K.Insert, Key.Insert), (K.Home, Key.Home), (K.End, Key.End), (K.PageUp, Key.PageUp),
            (K.PageDown, Key.PageDown), (K.Up, Key.Up), (K.Down, Key.Down), (K.Left, Key.Left), (K.Right, Key.Right),
            (K.LeftShift, Key.LeftShift), (K.RightShift, Key.RightShift), (K.LeftControl, Key.LeftControl), (K.RightControl, Key.RightControl),
            (K.LeftAlt, Key.LeftAlt), (K.RightAlt, Key.RightAlt), (K.LeftSuper, Key.LeftSuper), (K.RightSuper, Key.RightSuper),
            (K.Minus, Key.Minus), (K.Equal, Key.Equals), (K.LeftBracket, Key.LeftBracket), (K.RightBracket, Key.RightBracket),
            (K.Backslash, Key.Backslash), (K.Semicolon, Key.Semicolon), (K.Apostrophe, Key.Quote), (K.Comma, Key.Comma),
            (K.Period, Key.Period), (K.Slash, Key.Slash), (K.Grave, Key.Backquote), (K.CapsLock, Key.CapsLock),
            (K.PrintScreen, Key.PrintScreen), (K.Pause, Key.Pause), (K.KpDecimal, Key.KeypadDecimal),
            (K.KpDivide, Key.KeypadDivide), (K.KpMultiply, Key.KeypadMultiply), (K.KpSubtract, Key.KeypadMinus),
            (K.KpAdd, Key.KeypadPlus), (K.KpEnter, Key.KeypadEnter),
        ]);
        return [.. list];
    }

    public static void Feed()
    {
        InputFeed.BeginFrame();
        // BeginFrame has already run, so an unfocused frame still counts as one. The finger list
        // is left alone, and the next focused frame compares against it.
        if (!Rl.IsWindowFocused()) { InputFeed.ReleaseAll(); return; }
        int height = Rl.GetRenderHeight();
        // At a render resolution below the window's, screen positions are in the render resolution's pixels.
        float sx = Screen.SurfaceWidth > 0 ? (float)Screen.Width / Screen.SurfaceWidth : 1f;
        // The check avoids dividing by zero while the surface has no size. With Screen.Height 360
        // on a surface of 720 the factor is 0.5, so a mouse at y = 100 and a render height of 720
        // gives (720 - 100) * 0.5 = 310.
        float sy = Screen.SurfaceHeight > 0 ? (float)Screen.Height / Screen.SurfaceHeight : 1f;
        // Sends the held state of every mapped key, up or down, so releases need no tracking here.
        foreach (var (from, to) in Keys) InputFeed.SetKey(to, Rl.IsKeyDown(from));
        var mouse = Rl.GetMousePosition();
        InputFeed.SetMousePosition(new Vector2(mouse.X * sx, (height - mouse.Y) * sy));
        InputFeed.SetMouseButton(0, Rl.IsMouseButtonDown(Raylib_cs.MouseButton.Left));
        InputFeed.SetMouseButton(1, Rl.IsMouseButtonDown(Raylib_cs.MouseButton.Right));
        InputFeed.SetMouseButton(2, Rl.IsMouseButtonDown(Raylib_cs.MouseButton.Middle));
        var wheel = Rl.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) InputFeed.AddScroll(wheel);

        // Touch screens: fingers that left since the last frame end; the others begin or move.
        int count = Math.Min(Rl.GetTouchPointCount(), FingerIds.Length);
        // Touches past the tenth are ignored, which keeps this buffer and FingerIds large enough.
        Span<int> now = stackalloc int[FingerIds.Length];
        for (int i = 0; i < count; i++)
        {
            int id = Rl.GetTouchPointId(i);
            now[i] = id;
            var p = Rl.GetTouchPosition(i);
            InputFeed.SetTouch(id, new Vector2(p.X * sx, (height - p.Y) * sy));
        }
        // If the last frame had ids 4 and 7 and this one has 7 and 9, only 4 ends. This must run
        // before FingerIds is overwritten below.
        for (int i = 0; i < _fingers; i++)
            if (now[..count].IndexOf(FingerIds[i]) < 0) InputFeed.EndTouch(FingerIds[i]);
        now[..count].CopyTo(FingerIds);
        _fingers = count;
    }
}
