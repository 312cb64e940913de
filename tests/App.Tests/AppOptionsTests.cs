using GearHawks.App;

namespace GearHawks.App.Tests;

public sealed class AppOptionsTests
{
    [Fact]
    public void Defaults_are_a_450x800_window_running_until_quit()
    {
        Assert.True(AppOptions.TryParse([], out var o, out _));
        Assert.False(o.Headless);
        Assert.Equal(0, o.Frames);
        Assert.Equal((450, 800), (o.Width, o.Height));
        Assert.Null(o.ScreenshotPath);
    }

    [Fact]
    public void Every_option_is_read()
    {
        Assert.True(AppOptions.TryParse(
            ["--headless", "--frames", "120", "--screenshot", "out/a.png", "--at-frame", "7", "--data-dir", "d", "--package-dir", "p", "--size", "640x480"],
            out var o, out var error), error);
        Assert.True(o.Headless);
        Assert.Equal(120, o.Frames);
        Assert.Equal("out/a.png", o.ScreenshotPath);
        Assert.Equal(7, o.ScreenshotFrame);
        Assert.Equal("d", o.DataDir);
        Assert.Equal("p", o.PackageDir);
        Assert.Equal((640, 480), (o.Width, o.Height));
    }

    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "-1")]
    [InlineData("--frames", "ten")]
    [InlineData("--size", "450")]
    [InlineData("--size", "0x800")]
    [InlineData("--size", "450x")]
    [InlineData("--screenshot")]
    [InlineData("--at-frame", "0")]
    [InlineData("--bogus")]
    public void Bad_options_are_refused_with_a_message(params string[] args)
    {
        Assert.False(AppOptions.TryParse(args, out _, out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
    }
}
