/*
 * Checks AppOptions.TryParse on its own, without starting the application. Tests of accepted input
 * compare the parsed values and mostly hand the parser's error to the assertion, so an unexpected
 * refusal shows its reason. Refusals come in two theories: one expects a particular fragment of
 * the message, the other only that some message is given.
 */
using GearHawks.App;

namespace GearHawks.App.Tests;

public sealed class AppOptionsTests
{
    [Fact]
    public void Defaults_are_a_450x800_window_running_until_quit()
    {
        Assert.True(AppOptions.TryParse([], out var o, out _));
        Assert.False(o.Headless);
        // Zero is the value when no frame count is given, which stands for running until quit.
        Assert.Equal(0, o.Frames);
        Assert.Equal((450, 800), (o.Width, o.Height));
        Assert.Null(o.ScreenshotPath);
    }

    [Fact]
    public void Every_option_is_read()
    {
        // The headless switch is parsed separately below, because together with --screenshot it is
        // refused.
        Assert.True(AppOptions.TryParse(
            ["--frames", "120", "--screenshot", "out/a.png", "--at-frame", "7", "--data-dir", "d", "--package-dir", "p", "--size", "640x480"],
            out var o, out var error), error);
        Assert.Equal(120, o.Frames);
        Assert.Equal("out/a.png", o.ScreenshotPath);
        Assert.Equal(7, o.ScreenshotFrame);
        Assert.Equal("d", o.DataDir);
        Assert.Equal("p", o.PackageDir);
        Assert.Equal((640, 480), (o.Width, o.Height));
        Assert.True(AppOptions.TryParse(["--headless", "--frames", "120"], out var headless, out error), error);
        Assert.True(headless.Headless);
        // The script folder of the source mode is the setting ScriptsDir, made absolute.
        Assert.True(AppOptions.TryParse(["--scripts-dir", "Assets/AssetsPackage/Lua"], out var source, out error), error);
        // Assert.Single returns the only element, so this also proves that the option adds no
        // second setting.
        Assert.Equal(new KeyValuePair<string, string>("ScriptsDir", Path.GetFullPath("Assets/AssetsPackage/Lua")), Assert.Single(source.Settings));
    }

    [Fact]
    public void The_battle_counts_the_seed_and_the_capture_are_read()
    {
        // The value -42 starts with a dash and must still be read as the seed, not as another
        // option.
        Assert.True(AppOptions.TryParse(
            ["--battle-frames", "1800", "--screenshot", "out/a.png", "--at-battle-frame", "1700", "--animation", "out/a.gif",
             "--seed", "-42", "--fixed-step", "--verbose"],
            out var o, out var error), error);
        Assert.Equal(1800, o.BattleFrames);
        Assert.Equal(1700, o.ScreenshotBattleFrame);
        Assert.Equal("out/a.gif", o.AnimationPath);
        Assert.Equal(-42, o.Seed);
        Assert.True(o.FixedStep);
        Assert.True(o.Verbose);
        Assert.True(AppOptions.TryParse([], out var plain, out _));
        // Null keeps "no seed given" distinct from a seed of 0.
        Assert.Null(plain.Seed);
    }

    /// <summary>
    /// The first string of a row is the expected message fragment; the rest become the arguments.
    /// Rows that test a bad value also supply what the option depends on: "--at-battle-frame x"
    /// comes with --screenshot, so the refusal concerns the number and not a missing screenshot.
    /// </summary>
    [Theory]
    [InlineData("needs a window", "--headless", "--screenshot", "a.png")]
    [InlineData("needs a window", "--headless", "--screenshot", "a.png", "--animation", "a.gif")]
    [InlineData("give one", "--screenshot", "a.png", "--at-frame", "5", "--at-battle-frame", "5")]
    [InlineData("need --screenshot", "--at-battle-frame", "5")]
    [InlineData("need --screenshot", "--at-frame", "5")]
    [InlineData("give --screenshot", "--animation", "a.gif")]
    [InlineData("--battle-frames needs", "--battle-frames", "0")]
    [InlineData("--at-battle-frame needs", "--screenshot", "a.png", "--at-battle-frame", "x")]
    [InlineData("--seed needs", "--seed", "1.5")]
    [InlineData("needs --fixed-step", "--draw-captures-only")]
    [InlineData("--animation needs", "--screenshot", "a.png", "--animation")]
    public void Combinations_that_cannot_do_what_they_say_are_refused(string message, params string[] args)
    {
        Assert.False(AppOptions.TryParse(args, out _, out var error));
        Assert.Contains(message, error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Several rows sit on a boundary: "0x800" has the right form but a zero width, "450x" lacks
    /// the height, and --at-frame 0 is refused even with a screenshot path.
    /// </summary>
    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "-1")]
    [InlineData("--frames", "ten")]
    [InlineData("--size", "450")]
    [InlineData("--size", "0x800")]
    [InlineData("--size", "450x")]
    [InlineData("--screenshot")]
    [InlineData("--screenshot", "a.png", "--at-frame", "0")]
    [InlineData("--bogus")]
    [InlineData("--scripts-dir")]
    public void Bad_options_are_refused_with_a_message(params string[] args)
    {
        Assert.False(AppOptions.TryParse(args, out _, out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
    }
}
