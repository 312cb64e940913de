using GearHawks.Engine;

namespace GearHawks.Game.Tests.Foundation.Launch;

public sealed class LaunchCanvasMatchTests : IDisposable
{
    public void Dispose()
    {
        // The screen size is process-wide: later tests expect the default one.
        Screen.SetSize(Screen.DefaultWidth, Screen.DefaultHeight);
        Adapt.ResetForTests();
        LaunchUi.Backend = null;
    }

    [Theory]
    [InlineData(1080, 1920, 1f)]  // a little wider than the design: bars at the sides, so match height
    [InlineData(1920, 1080, 1f)]
    [InlineData(750, 1334, 0f)]   // the design aspect: match width
    [InlineData(1125, 2436, 0f)]  // taller than the design
    public void The_launch_layer_matches_height_exactly_when_the_screen_has_side_bars(int w, int h, float match)
    {
        EngineRuntime.Reset(new ManualClock());
        Screen.SetSize(w, h);
        Adapt.ResetForTests();
        LaunchUi.Backend = new EngineLaunchUiBackend();
        var root = new GameObject("UIRoot");
        var layer = new GameObject("LuanchLayer");
        layer.Transform.SetParent(root.Transform);
        var scaler = layer.AddComponent<CanvasScaler>();
        scaler.MatchWidthOrHeight = 0.5f;
        var launch = new GameObject("Launch");
        launch.SetActive(false);
        var component = launch.AddComponent<GameLaunch>();

        component.RefreshMatchOrHeight();

        Assert.Equal(match, scaler.MatchWidthOrHeight);
    }
}
