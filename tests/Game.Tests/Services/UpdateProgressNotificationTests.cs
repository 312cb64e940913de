using System.Text.Json;
using GearHawks.Engine;

namespace GearHawks.Game.Tests.Services;

/// <summary>
/// The update's progress notification, read back from the native SDK's kept state (its last notification and the
/// call journal of every one posted), while a simulated update moves the updater's progress bar.
/// </summary>
public sealed class UpdateProgressNotificationTests : IDisposable
{
    private readonly ServiceScene _scene = new();
    private readonly UpdateProgressNotification _notification = new GameObject("View").AddComponent<UpdateProgressNotification>();

    public void Dispose() => _scene.Dispose();

    private static List<(string State, int Progress)> Posted()
        => [.. NativeStub.Calls("ZepSDKManager_UpdateNotification").Select(c => Parse(c.Args[0]!))];

    private static (string State, int Progress) Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        Assert.Equal("update", root.GetProperty("id").GetString());
        return (root.GetProperty("state").GetString()!, int.Parse(root.GetProperty("progress").GetString()!, System.Globalization.CultureInfo.InvariantCulture));
    }

    private static (string State, int Progress) Kept() => Parse(NativeStub.State("notification")!);

    /// <summary>One frame of an update: the bar's visibility and value as the updater shows them, whether the game started.</summary>
    private void Frame(bool visible, float value, bool started = false)
    {
        _notification.Observe(visible, value, started);
        EngineRuntime.Step(1f / 60f);
    }

    [Fact]
    public void A_download_posts_each_new_whole_percent_and_then_done_when_the_game_starts()
    {
        // Before the download the bar is hidden: nothing is shown.
        Frame(false, 0f);
        Assert.Empty(Posted());
        float[] bar = [0f, 0.001f, 0.004f, 0.25f, 0.25f, 0.249f, 0.5f, 0.999f, 1f, 1f];
        foreach (var v in bar) Frame(true, v);
        Assert.Equal([("progress", 0), ("progress", 25), ("progress", 50), ("progress", 99), ("progress", 100)], Posted());
        Assert.Equal(("progress", 100), Kept());

        Frame(false, 1f, started: true);
        Frame(false, 1f, started: true);
        Assert.Equal(("done", 100), Kept());
        Assert.Equal(6, Posted().Count);
        Assert.Equal("done", _notification.State);
    }

    [Fact]
    public void An_update_without_a_download_shows_nothing_even_when_the_game_starts()
    {
        Frame(false, 0f);
        Frame(false, 0f, started: true);
        EngineObject.Destroy(_notification.GameObject);
        EngineRuntime.Step(1f / 60f);
        Assert.Empty(Posted());
        Assert.Null(NativeStub.State("notification"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_download_that_ends_the_run_or_loses_its_screen_is_shown_as_failed_at_its_last_percent(bool quit)
    {
        Frame(true, 0f);
        Frame(true, 0.42f);
        if (quit) EngineRuntime.Quit(1);
        else EngineObject.Destroy(_notification.GameObject);
        EngineRuntime.Step(1f / 60f);
        Assert.Equal(("failed", 42), Kept());
        Assert.Equal([("progress", 0), ("progress", 42), ("failed", 42)], Posted());
    }

    [Fact]
    public void A_bar_that_is_not_a_number_counts_as_nothing_done()
    {
        Frame(true, float.NaN);
        Frame(true, 2f);
        Assert.Equal([("progress", 0), ("progress", 100)], Posted());
    }
}
