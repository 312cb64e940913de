namespace GearHawks.Engine;

/// <summary>
/// The gesture side of touch input: the touches that drags, swipes and pinches of the battle see. Touches that began
/// over a UI element belong to the UI and are kept from the gestures unless <see cref="UICompatibility"/> is on, in
/// which case they reach both.
/// </summary>
public static class TouchGestures
{
    private static readonly bool[] OverUi = new bool[InputState.MaxTouches];
    private static readonly int[] Fingers = new int[InputState.MaxTouches];
    private static int _known;
    private static int _frame = -1;

    /// <summary>Whether touches over UI elements also reach the gestures.</summary>
    public static bool UICompatibility { get; set; }

    /// <summary>
    /// Copies the touches the gestures see this frame into <paramref name="into"/>, in the order the fingers went
    /// down; returns how many. A touch keeps the UI-or-not verdict of the frame it began in.
    /// </summary>
    public static int GetTouches(Span<Touch> into)
    {
        Refresh();
        int n = 0, count = Input.TouchCount;
        for (int i = 0; i < count && n < into.Length; i++)
        {
            var t = Input.GetTouch(i);
            if (!UICompatibility && BeganOverUi(t.FingerId)) continue;
            into[n++] = t;
        }
        return n;
    }

    private static bool BeganOverUi(int fingerId)
    {
        for (int i = 0; i < _known; i++)
            if (Fingers[i] == fingerId) return OverUi[i];
        return false;
    }

    private static void Refresh()
    {
        if (_frame == Time.FrameCount) return;
        _frame = Time.FrameCount;
        Span<int> fingers = stackalloc int[InputState.MaxTouches];
        Span<bool> over = stackalloc bool[InputState.MaxTouches];
        int count = Math.Min(Input.TouchCount, InputState.MaxTouches);
        for (int i = 0; i < count; i++)
        {
            var t = Input.GetTouch(i);
            fingers[i] = t.FingerId;
            over[i] = t.Phase == TouchPhase.Began ? Input.IsPointerOverUI(t.FingerId) : BeganOverUi(t.FingerId);
        }
        fingers[..count].CopyTo(Fingers);
        over[..count].CopyTo(OverUi);
        _known = count;
    }

    internal static void Reset()
    {
        UICompatibility = false;
        _known = 0;
        _frame = -1;
    }
}
