using System.Numerics;

namespace GearHawks.Engine;

/// <summary>
/// The input of the current and the previous frame. What the device reports between two frames belongs to the next
/// frame: the state rolls over to a new frame on the first report or query after a frame has run, so "went down this
/// frame" lasts exactly one frame whether or not the host calls <see cref="InputFeed.BeginFrame"/>.
/// </summary>
internal static class InputState
{
    public const int MaxTouches = 10;
    public const int MouseButtons = 5;
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    public static readonly bool[] Keys = new bool[KeyCount];
    public static readonly bool[] PreviousKeys = new bool[KeyCount];
    public static readonly bool[] Buttons = new bool[MouseButtons];
    public static readonly bool[] PreviousButtons = new bool[MouseButtons];
    public static Vector2 MousePosition;
    public static Vector2 PreviousMousePosition;
    public static Vector2 Scroll;

    public static readonly Touch[] Touches = new Touch[MaxTouches];
    /// <summary>Where each touch was when the frame began, for its movement this frame.</summary>
    public static readonly Vector2[] TouchStart = new Vector2[MaxTouches];
    public static int TouchCount;

    private static int _frame;
    private static Scene? _run;

    /// <summary>Brings the state to the frame that reads now (<paramref name="feeding"/>: the frame being reported for).</summary>
    public static void Sync(bool feeding)
    {
        var run = SceneManager.PersistentScene;
        if (!ReferenceEquals(run, _run))
        {
            _run = run;
            Clear();
        }
        int target = feeding && EngineRuntime.CurrentStage == "idle" ? Time.FrameCount + 1 : Time.FrameCount;
        if (_frame >= target) return;
        // Two roll-overs forget everything a frame can know about its predecessor; more change nothing.
        RollOver();
        if (target - _frame > 1) RollOver();
        _frame = target;
    }

    public static void BeginFrame()
    {
        Sync(feeding: true);
    }

    private static void RollOver()
    {
        Array.Copy(Keys, PreviousKeys, Keys.Length);
        Array.Copy(Buttons, PreviousButtons, Buttons.Length);
        PreviousMousePosition = MousePosition;
        Scroll = Vector2.Zero;
        int keep = 0;
        for (int i = 0; i < TouchCount; i++)
        {
            var t = Touches[i];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
            Touches[keep] = t with { Phase = TouchPhase.Stationary, DeltaPosition = Vector2.Zero };
            TouchStart[keep] = t.Position;
            keep++;
        }
        for (int i = keep; i < TouchCount; i++) Touches[i] = default;
        TouchCount = keep;
    }

    public static void Clear()
    {
        Array.Clear(Keys);
        Array.Clear(PreviousKeys);
        Array.Clear(Buttons);
        Array.Clear(PreviousButtons);
        MousePosition = PreviousMousePosition = Scroll = Vector2.Zero;
        Array.Clear(Touches);
        TouchCount = 0;
        _frame = 0;
    }

    public static int IndexOfTouch(int fingerId)
    {
        for (int i = 0; i < TouchCount; i++)
            if (Touches[i].FingerId == fingerId) return i;
        return -1;
    }
}
