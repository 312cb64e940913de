using System.Diagnostics;
using System.Text.Json;
using GearHawks.App.Tests.Content;
using GearHawks.Engine;
using Xunit.Abstractions;

namespace GearHawks.App.Tests.Demo;

/// <summary>
/// The demo game's screens as <c>gearhawks screens</c> pictures them at 450 x 800 in a real window: the home
/// screen, a room in combat, the pause menu over it, the boss's arrival and the reward roll. Each is judged by what
/// covers it and by its key element. The tour is fixed (no bot, seed 7, 1/60 s a frame, each picture a fixed number
/// of frames into its screen).
/// </summary>
public sealed class ScreenPictureTests(ScreenPictureTests.Tour tour, ITestOutputHelper output) : IClassFixture<ScreenPictureTests.Tour>
{
    private const int Width = 450, Height = 800;

    /// <summary>One run of the tour for the whole class: it draws all four pictures.</summary>
    public sealed class Tour : IDisposable
    {
        private readonly ContentTrees _trees = new();
        private readonly Lazy<(string Dir, JsonElement Facts)> _run;

        public Tour() => _run = new(Play);

        public string Dir => _run.Value.Dir;
        public JsonElement Facts => _run.Value.Facts;

        private (string, JsonElement) Play()
        {
            var dir = Path.Combine(AppContext.BaseDirectory, "screens");
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "exec", GameProcess.Executable, "screens", dir, "--size", $"{Width}x{Height}",
                         "--package-dir", _trees.Package, "--data-dir", _trees.NewDataDir() })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(TimeSpan.FromMinutes(3)))
            {
                p.Kill(entireProcessTree: true);
                throw new TimeoutException("the screen tour did not end within 3 minutes");
            }
            if (p.ExitCode != 0) throw new InvalidOperationException($"the screen tour exited with {p.ExitCode}:\n{stdout.Result}\n{stderr.Result}");
            var facts = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, $"screens-{Width}x{Height}.json"))).RootElement.Clone();
            return (dir, facts);
        }

        public void Dispose() => _trees.Dispose();
    }

    private Texture2D Picture(string screen)
    {
        var path = Path.Combine(tour.Dir, $"screen-{screen}-{Width}x{Height}.png");
        output.WriteLine(path);
        var frame = new Texture2D(1, 1);
        Assert.True(frame.LoadImage(File.ReadAllBytes(path)), path + " is not a PNG");
        Assert.Equal((Width, Height), (frame.Width, frame.Height));
        return frame;
    }

    private static RectInt All => new(0, 0, Width, Height);

    // Rows count from the bottom; these take rectangles as measured from the top of the picture.
    private static RectInt FromTop(int x, int y, int w, int h) => new(x, Height - y - h, w, h);

    private static bool Gold(Color c) => c.R > 0.85f && c.G > 0.6f && c.G < 0.9f && c.B < 0.5f;
    private static bool TankGreen(Color c) => c.G > 0.3f && c.G > c.R * 1.35f && c.G > c.B * 1.3f;
    private static bool Dark(Color c) => c.R < 0.2f && c.G < 0.2f && c.B < 0.25f;
    private static bool Light(Color c) => c.R > 0.75f && c.G > 0.75f && c.B > 0.75f;
    private static bool MonsterRed(Color c) => c.R > 0.4f && c.R > c.G * 1.8f && c.R > c.B * 1.8f;
    private static bool HealthFill(Color c) => c.G > 0.6f && c.R < 0.5f && c.B < 0.5f;
    // The heavy units' bars: an orange fill.
    private static bool BossBar(Color c) => c.R > 0.85f && c.G > 0.4f && c.G < 0.7f && c.B < 0.3f;
    private static bool RewardText(Color c) => c.R > 0.85f && c.G > 0.75f && c.B < 0.6f;

    [DisplayFact]
    public void The_home_screen_shows_the_tank_the_chapter_list_its_story_line_and_the_buttons()
    {
        var frame = Picture("home");
        var dark = PixelCensus.Take(frame, All, Dark);
        var tank = PixelCensus.Take(frame, All, TankGreen);
        var gold = PixelCensus.Take(frame, All, Gold);
        output.WriteLine($"dark {dark}; tank {tank}; gold {gold}");
        Assert.True(dark.Coverage > 0.35f, $"background: {dark}");
        Assert.True(tank.Coverage > 0.015f, $"home tank: {tank}");
        Assert.InRange(tank.CentreY, Height * 0.35f, Height * 0.65f);
        Assert.True(gold.Coverage > 0.05f, $"title, arrows and play button: {gold}");

        // The chapter list's page: its gold title in the middle of the strip under the game's title.
        var page = PixelCensus.Take(frame, FromTop(100, 150, 250, 50), Gold);
        // The story line, typed out in full by now: light text across its box.
        var story = PixelCensus.Take(frame, FromTop(20, 232, 410, 40), Light);
        output.WriteLine($"page {page}; story {story}");
        Assert.True(page.Count > 100, $"chapter title: {page}");
        Assert.True(story.Count > 120 && story.CentreX > 150 && story.CentreX < 300, $"story line: {story}");
    }

    [DisplayFact]
    public void A_room_in_combat_shows_the_tank_the_monsters_and_the_hud()
    {
        var frame = Picture("combat");
        var tank = PixelCensus.Take(frame, All, TankGreen);
        var monsters = PixelCensus.Take(frame, All, MonsterRed);
        var health = PixelCensus.Take(frame, FromTop(0, 0, Width / 2, 70), HealthFill);
        var dark = PixelCensus.Take(frame, FromTop(0, 80, Width, 600), Dark);
        output.WriteLine($"tank {tank}; monsters {monsters}; health {health}; dark in the view {dark}");
        Assert.True(tank.Coverage > 0.005f, $"tank: {tank}");
        Assert.True(monsters.Coverage > 0.003f, $"monsters: {monsters}");
        Assert.True(health.Count > 1000, $"health bar: {health}");
        // The room fills the view: no dark band of outside land.
        Assert.True(dark.Coverage < 0.2f, $"dark: {dark}");
    }

    // Pool water, and the wood of crates (neither the beetles' red nor the coins' and stripes' yellow).
    private static bool Water(Color c) => c.B > 0.35f && c.B > c.R * 1.5f && c.B > c.G * 1.05f;
    private static bool CrateWood(Color c) => c.R > 0.4f && c.R < 0.85f && c.G > 0.22f && c.G < c.R * 0.8f && c.G > c.R * 0.45f && c.B < c.G * 0.7f;

    [DisplayFact]
    public void A_room_in_combat_shows_its_water_and_its_crates()
    {
        var frame = Picture("combat");
        // The view between the HUD's top bar and the skill buttons.
        var view = FromTop(0, 80, Width, 600);
        var water = PixelCensus.Take(frame, view, Water);
        var wood = PixelCensus.Take(frame, view, CrateWood);
        output.WriteLine($"water {water}; crate wood {wood}");
        // The room's two pools (the drones' blue pods alone make under half a percent).
        Assert.True(water.Coverage > 0.02f, $"pools: {water}");
        // The room's crates beside its cover walls.
        Assert.True(wood.Count > 600, $"crates: {wood}");
    }

    // How sharp a region is: the mean squared step between horizontal neighbours over the variance of its brightness,
    // so a darker copy of the same picture scores the same, and a blur, which spreads each edge over several steps,
    // lowers it.
    private static float Sharpness(Texture2D frame, RectInt area)
    {
        double sum = 0, sumSq = 0, steps = 0;
        int n = 0;
        for (int y = area.Y; y < area.Y + area.Height; y++)
        {
            float last = -1f;
            for (int x = area.X; x < area.X + area.Width; x++)
            {
                var c = frame.GetPixel(x, y);
                float l = 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;
                sum += l;
                sumSq += l * l;
                n++;
                if (last >= 0f) steps += (l - last) * (l - last);
                last = l;
            }
        }
        double mean = sum / n, variance = Math.Max(1e-9, sumSq / n - mean * mean);
        return (float)(steps / (n - area.Height) / variance);
    }

    [DisplayFact]
    public void The_pause_menu_stands_over_the_battle_blurred_behind_it()
    {
        var combat = Picture("combat");
        var pause = Picture("pause");
        // The panel in the middle with its title and the three buttons.
        var title = PixelCensus.Take(pause, FromTop(100, 250, 250, 60), Gold);
        var resume = PixelCensus.Take(pause, FromTop(120, 325, 210, 50), Gold);
        var home = PixelCensus.Take(pause, FromTop(120, 470, 210, 50), Light);
        output.WriteLine($"title {title}; resume {resume}; home {home}");
        Assert.True(title.Count > 150, $"PAUSED: {title}");
        Assert.True(resume.Coverage > 0.6f, $"RESUME: {resume}");
        Assert.True(home.Coverage > 0.6f, $"HOME: {home}");
        // The same moment of the battle (time stands still) beside the panel: blurred, not only darker.
        var beside = FromTop(0, 580, 240, 100);
        float sharp = Sharpness(combat, beside), blurred = Sharpness(pause, beside);
        output.WriteLine($"sharpness {sharp:0.000} in combat, {blurred:0.000} under the menu");
        Assert.True(blurred < sharp * 0.7f, $"sharpness {sharp:0.000} in combat, {blurred:0.000} under the menu");
    }

    [DisplayFact]
    public void The_boss_arrival_frames_the_boss_with_its_health_bar_over_it()
    {
        var frame = Picture("boss");
        var boss = tour.Facts.GetProperty("boss");
        Assert.Equal(2, boss.GetArrayLength());
        int x = (int)boss[0].GetSingle(), y = (int)boss[1].GetSingle();
        output.WriteLine($"boss at {x},{y}");
        Assert.InRange(x, 0, Width);
        Assert.InRange(y, 0, Height);
        // Its bar: orange, right over it.
        var bar = PixelCensus.Take(frame, new RectInt(Math.Max(0, x - 120), y, Math.Min(240, Width - Math.Max(0, x - 120)), Math.Min(220, Height - y)), BossBar);
        var title = PixelCensus.Take(frame, FromTop(0, 250, Width, 200), Gold);
        output.WriteLine($"bar {bar}; banners {title}");
        Assert.True(bar.Count > 60, $"boss health bar: {bar}");
        Assert.True(title.Count > 400, $"arrival banners: {title}");
    }

    [DisplayFact]
    public void The_reward_roll_shows_its_label_after_the_boss()
    {
        var frame = Picture("reward");
        var reward = tour.Facts.GetProperty("reward");
        var text = reward.GetProperty("text").GetString();
        Assert.Contains(text, new[] { "Gold x50", "Gem x5", "Gold x120", "Chest", "Gem x12" });
        var r = reward.GetProperty("rect");
        var rect = new RectInt((int)r[0].GetSingle(), (int)r[1].GetSingle(), (int)r[2].GetSingle(), (int)r[3].GetSingle());
        output.WriteLine($"label '{text}' at {rect.X},{rect.Y} {rect.Width}x{rect.Height}");
        Assert.True(rect.Width > 50 && rect.Height > 20, "label rectangle");
        var label = PixelCensus.Take(frame, rect, RewardText);
        var panel = PixelCensus.Take(frame, rect, Dark);
        output.WriteLine($"label text {label}; panel {panel}");
        Assert.True(label.Count > 80, $"reward label: {label}");
        Assert.True(panel.Coverage > 0.4f, $"reward panel: {panel}");
    }
}
