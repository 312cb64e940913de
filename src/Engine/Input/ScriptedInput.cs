using System.Numerics;

namespace GearHawks.Engine;

/// <summary>
/// Input for headless runs and tests: a script of device reports, each for a frame counted from the start, played
/// while the frames run. <code>
/// var input = new ScriptedInput()
///     .At(0, f => f.Press(Key.Space))
///     .At(2, f => f.Release(Key.Space))
///     .At(3, f => f.TouchDown(0, new(100, 200)));
/// input.Run(frames: 5);
/// </code>
/// The report methods can also be called directly between <see cref="Step"/> calls.
/// </summary>
public sealed class ScriptedInput
{
    private readonly SortedDictionary<int, List<Action<ScriptedInput>>> _script = [];
    private int _frame;

    /// <summary>Frames run so far by this script.</summary>
    public int Frame => _frame;

    /// <summary>Adds reports to make before frame <paramref name="frame"/> (0 is the first frame run).</summary>
    public ScriptedInput At(int frame, Action<ScriptedInput> reports)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frame);
        ArgumentNullException.ThrowIfNull(reports);
        if (!_script.TryGetValue(frame, out var list)) _script[frame] = list = [];
        list.Add(reports);
        return this;
    }

    /// <summary>Makes the reports due now and runs one frame of <paramref name="seconds"/> (needs a <see cref="ManualClock"/>).</summary>
    public void Step(float seconds = 1f / 60f)
    {
        InputFeed.BeginFrame();
        if (_script.Remove(_frame, out var due))
            foreach (var reports in due) reports(this);
        _frame++;
        EngineRuntime.Step(seconds);
    }

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Run(int frames, float seconds = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Step(seconds);
    }

    public ScriptedInput Press(Key key) { InputFeed.SetKey(key, true); return this; }
    public ScriptedInput Release(Key key) { InputFeed.SetKey(key, false); return this; }
    public ScriptedInput MoveMouse(Vector2 position) { InputFeed.SetMousePosition(position); return this; }
    public ScriptedInput MouseDown(int button = 0) { InputFeed.SetMouseButton(button, true); return this; }
    public ScriptedInput MouseUp(int button = 0) { InputFeed.SetMouseButton(button, false); return this; }
    public ScriptedInput Scroll(Vector2 delta) { InputFeed.AddScroll(delta); return this; }
    public ScriptedInput TouchDown(int fingerId, Vector2 position) { InputFeed.SetTouch(fingerId, position); return this; }
    public ScriptedInput TouchMove(int fingerId, Vector2 position) { InputFeed.SetTouch(fingerId, position); return this; }
    public ScriptedInput TouchUp(int fingerId) { InputFeed.EndTouch(fingerId); return this; }
}
