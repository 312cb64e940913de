using GearHawks.Engine.Scripting;

namespace GearHawks.Engine.Tests.Scripting;

/// <summary>An error that repeats every frame is logged once in full and then counted once a second.</summary>
public sealed class ScriptErrorLogTests : IDisposable
{
    private readonly ManualClock _clock = new();
    private readonly LuaHost _host;
    private readonly List<string> _errors = [];
    private readonly LuaEventTests.Target _target = new();

    public ScriptErrorLogTests()
    {
        EngineRuntime.Reset(_clock);
        _host = new LuaHost();
        _host.RegisterAssembly(typeof(ScriptErrorLogTests).Assembly);
        EngineLog.MessageReceived += OnLog;
        _host.Env["target"] = _target;
        _host.DoString("""
            failing = true
            target.onStop:Add(function()
              if failing then error('broken handler') end
            end)
            """, "@Lua/Test/Handler.lua");
    }

    public void Dispose()
    {
        EngineLog.MessageReceived -= OnLog;
        _host.Dispose();
        ScriptErrorLog.Clear();
    }

    private void OnLog(string condition, string stackTrace, LogType type)
    {
        if (type is LogType.Error or LogType.Exception) _errors.Add(condition);
    }

    // Raises the failing event once per frame for the given number of frames of 1/64 s (exact in binary, so the
    // window ends on a known frame).
    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            _clock.Advance(1.0 / 64);
            _target.onStop.Invoke();
            _host.Tick();
        }
    }

    [Fact]
    public void The_first_error_is_logged_with_its_traceback_and_repeats_are_counted_per_second()
    {
        Frames(150);

        // Frame 1 in full; frames 2 to 64 counted when frame 65 closes the first second; 65 to 128 at frame 129.
        Assert.Equal(3, _errors.Count);
        Assert.StartsWith("event handler err : Lua/Test/Handler.lua:3: broken handler", _errors[0]);
        Assert.Contains("stack traceback:", _errors[0]);
        Assert.Equal("event handler err : Lua/Test/Handler.lua:3: broken handler (repeated 63 times in the last second)", _errors[1]);
        Assert.Equal("event handler err : Lua/Test/Handler.lua:3: broken handler (repeated 64 times in the last second)", _errors[2]);
    }

    [Fact]
    public void After_a_quiet_second_the_same_error_is_logged_in_full_again()
    {
        Frames(1);
        _host.DoString("failing = false");
        Frames(140);
        _host.DoString("failing = true");
        Frames(1);

        Assert.Equal(2, _errors.Count);
        Assert.All(_errors, e => Assert.Contains("stack traceback:", e));
    }

    [Fact]
    public void Different_errors_are_each_logged_in_full()
    {
        _host.DoString("target.onStop:Add(function() error('second handler') end)", "@Lua/Test/Second.lua");
        Frames(2);

        Assert.Equal(2, _errors.Count);
        Assert.Contains("broken handler", _errors[0]);
        Assert.Contains("second handler", _errors[1]);
    }
}
