/*
 * Drives the script error overlay through simulated frames: errors go in through
 * ScriptErrorLog.Report, keys through ScriptedInput, and the panel's text is read back. The
 * settings, the error log and the input state are shared statics, so they are reset around each
 * test to keep one test's errors or held keys out of the next.
 */
using GearHawks.Engine;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game.Tests.Foundation.Scripting;

public sealed class ScriptErrorOverlayTests : IDisposable
{
    private readonly ManualClock _clock = new();

    public ScriptErrorOverlayTests()
    {
        EngineRuntime.Reset(_clock);
        InputFeed.ReleaseAll();
        ScriptErrorLog.Clear();
        EngineLog.ConsoleOutput = false;
    }

    public void Dispose()
    {
        ContentSettings.Reset();
        ScriptErrorLog.Clear();
        InputFeed.ReleaseAll();
    }

    private static Text PanelText(ScriptErrorOverlay overlay) => overlay.GetComponentInChildren<Text>(true)!;

    // The panel breaks long lines; the checks read the text as one line.
    private static string Shown(ScriptErrorOverlay overlay) => PanelText(overlay).Value.Replace("\n", " ", StringComparison.Ordinal);

    [Theory]
    [InlineData("true", true)]
    [InlineData("false", false)]
    [InlineData("", false)]
    public void Only_development_builds_put_the_overlay_up(string development, bool installed)
    {
        ContentSettings.Override(ContentSettings.DevelopmentName, development);
        // InstallIfDevelopment returns null when it puts nothing up, and an empty setting counts
        // as no development build.
        Assert.Equal(installed, ScriptErrorOverlay.InstallIfDevelopment() is not null);
    }

    [Fact]
    public void An_error_shows_with_its_file_and_line_F1_dismisses_it_and_the_next_brings_it_back()
    {
        ContentSettings.Override(ContentSettings.DevelopmentName, "true");
        var overlay = ScriptErrorOverlay.InstallIfDevelopment()!;
        var input = new ScriptedInput();
        input.Step();

        ScriptErrorLog.Report("luaUpdate err : ", new LuaError("Lua/Battle/Battle.lua:12: attempt to index a nil value <x>", "stack traceback:"));
        // A reported error is checked only after a frame has run.
        input.Step();
        Assert.True(overlay.Visible);
        Assert.Contains("Lua/Battle/Battle.lua:12: attempt to index a nil value", Shown(overlay));
        Assert.DoesNotContain("<x>", Shown(overlay), StringComparison.Ordinal);   // shown as text, never as markup

        // F1 is held for one frame and released in the next, so a key still held down can't affect
        // the panel when the second error arrives.
        input.Press(Key.F1);
        input.Step();
        input.Release(Key.F1);
        input.Step();
        Assert.False(overlay.Visible);

        ScriptErrorLog.Report("event handler err : ", new LuaError("Lua/Battle/Weapons.lua:3: broken", ""));
        input.Step();
        Assert.True(overlay.Visible);
        // Dismissing hides the first error but keeps it in the count, so the second one appears
        // with one earlier error noted.
        Assert.Contains("(1 earlier)", Shown(overlay));
        Assert.Contains("Lua/Battle/Weapons.lua:3: broken", Shown(overlay));
    }
}
