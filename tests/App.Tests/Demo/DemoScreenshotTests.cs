using GearHawks.App.Tests.Content;
using GearHawks.Engine;
using Xunit.Abstractions;

namespace GearHawks.App.Tests.Demo;

/// <summary>
/// Pictures of the demo battle a few seconds in, in a real window: the tank, the monsters and the HUD must be there,
/// told apart by their colours, and the HUD must keep its proportions at each window size. The scene is fixed: the
/// tank stands where it starts, the seed fixes where the monsters come from, and game time runs 1/60 s a frame.
/// </summary>
public sealed class DemoScreenshotTests(ContentTrees trees, ITestOutputHelper output) : IClassFixture<ContentTrees>
{
    // Four seconds into the battle: the first grunts are on their way and none has reached the tank yet.
    private const int ShotBattleFrame = 240;

    // The HUD is laid out on a 750 x 1334 canvas; its top bar is 120 high and the health fill 28.
    private const float DesignWidth = 750f, DesignHeight = 1334f, TopBar = 120f, HealthFillHeight = 28f, HealthFillWidth = 254f;

    // The tank's hull and turret: a clear green, unlike the grey-green floor.
    private static bool TankGreen(Color c) => c.G > 0.3f && c.G > c.R * 1.35f && c.G > c.B * 1.3f;

    // The grunts' red, the brutes' purple and the spitters' orange-yellow.
    private static bool MonsterColour(Color c) =>
        (c.R > 0.4f && c.R > c.G * 1.8f && c.R > c.B * 1.8f) ||
        (c.B > 0.3f && c.R > c.G * 1.5f && c.B > c.G * 1.7f) ||
        (c.R > 0.6f && c.G > 0.4f && c.B < 0.25f && c.R > c.G * 1.15f);

    private static bool Dark(Color c) => c.R < 0.2f && c.G < 0.2f && c.B < 0.22f;

    private static bool HealthFill(Color c) => c.G > 0.6f && c.R < 0.5f && c.B < 0.5f;

    private static bool AccentText(Color c) => c.R > 0.8f && c.G > 0.55f && c.B < 0.4f;

    private static bool WhiteText(Color c) => c.R > 0.85f && c.G > 0.85f && c.B > 0.85f;

    [DisplayTheory]
    [InlineData(450, 800)]
    [InlineData(720, 1280)]
    public void A_few_seconds_into_the_battle_the_tank_the_monsters_and_the_hud_are_on_screen(int width, int height)
    {
        var picture = Path.Combine(AppContext.BaseDirectory, $"demo-battle-{width}x{height}.png");
        File.Delete(picture);
        var frame = DemoWindow.Capture(trees.Package, trees.NewDataDir(), width, height, ShotBattleFrame, picture);
        output.WriteLine(picture);
        Assert.Equal((width, height), (frame.Width, frame.Height));

        float scale = MathF.Sqrt(width / DesignWidth * (height / DesignHeight));
        int bar = (int)MathF.Round(TopBar * scale);
        // Rows count from the bottom: the 3D view is everything under the top bar.
        var view = new RectInt(0, 0, width, height - bar);
        var top = new RectInt(0, height - bar, width, bar);

        var tank = PixelCensus.Take(frame, view, TankGreen);
        var monsters = PixelCensus.Take(frame, view, MonsterColour);
        output.WriteLine($"tank {tank}; monsters {monsters}");
        // The camera follows the tank, so its green sits in the middle of the view.
        Assert.True(tank.Coverage > 0.002f, $"tank: {tank}");
        Assert.InRange(tank.CentreX, width * 0.25f, width * 0.75f);
        Assert.InRange(tank.CentreY, view.Height * 0.25f, view.Height * 0.75f);
        Assert.True(monsters.Coverage > 0.001f, $"monsters: {monsters}");

        // The top bar: a dark panel, the health fill on the left at full health, the wave in the middle, the score on the right.
        var panel = PixelCensus.Take(frame, top, Dark);
        var health = PixelCensus.Take(frame, new RectInt(0, top.Y, width * 2 / 5, bar), HealthFill);
        var wave = PixelCensus.Take(frame, new RectInt(width * 2 / 5, top.Y, width / 4, bar), AccentText);
        var score = PixelCensus.Take(frame, new RectInt(width * 2 / 3, top.Y, width / 3, bar), WhiteText);
        output.WriteLine($"panel {panel}; health {health}; wave {wave}; score {score}");
        Assert.True(panel.Coverage > 0.6f, $"top bar panel: {panel}");
        float fillArea = HealthFillWidth * HealthFillHeight * scale * scale;
        Assert.InRange(health.Count, fillArea * 0.6f, fillArea * 1.3f);
        Assert.InRange(health.Rows, HealthFillHeight * scale * 0.75f, HealthFillHeight * scale * 1.25f);
        Assert.True(wave.Count > 30 * scale * scale, $"wave text: {wave}");
        Assert.True(score.Count > 30 * scale * scale, $"score text: {score}");
    }
}
