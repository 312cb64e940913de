/*
 * Runs one fixed sequence of service calls against a library that is missing, or one that lacks
 * some entries, and checks that the game carries on. Each test creates a ServiceScene, points it
 * at a library path, and only then calls UseTheServices, so the choice is in place before the
 * first native call. The outcome is read from the scene's warnings, its two queue files and the
 * SDK's own journal.
 */
namespace GearHawks.Game.Tests.Services;

/// <summary>A device without the SDK library, or with an older one that lacks entries: the game goes on without them.</summary>
public sealed class MissingSdkTests
{
    private static void UseTheServices()
    {
        ServiceScene.StartSdk();
        // The number of reports matters: the queue checks count lines, and an event takes two of
        // them, a name and its JSON text.
        for (int i = 0; i < 3; i++) VantrelSDKTool.ReportEvent("e" + i, []);
        ZepSDKManager.Instance.ReportSDK("s", []);
        libNativeZepSDK.Update();
        AnalyticsManager.Instance.SetListener((_, _, _) => { });
        AnalyticsManager.Instance.TrackEvent("t");
        ZepSDKManager.Instance.RefreshReport();
        NotificationProgressManager.Instance.UpdateNotification("{\"p\":1}");
        _ = ZepAppConfigManager.Instance.DecryptConfig("QUJD");
    }

    [Fact]
    public void Without_the_library_one_warning_names_it_and_events_wait_in_the_queue()
    {
        using var scene = new ServiceScene();
        ServiceScene.UseLibrary(Path.Combine(scene.Root, "no-such", "libZepSDK.so"));

        UseTheServices();

        // Single also proves that the later calls in the sequence add no second warning about the
        // library.
        var warning = Assert.Single(scene.Warnings, w => w.Contains("ZepSDK", StringComparison.Ordinal));
        Assert.StartsWith("libNativeZepSDK, InitApp, Exception: ZepSDKManager_SetReadWritePath: the ZepSDK library could not be opened", warning, StringComparison.Ordinal);
        Assert.False(ZepSDKManager.IsInited);
        // Three game events at two lines each make 6; the one SDK event makes 2 in its own queue.
        Assert.Equal(6, File.ReadAllLines(scene.EventQueue).Length);
        Assert.Equal(2, File.ReadAllLines(scene.SdkQueue).Length);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Events_queued_by_an_earlier_run_wait_rather_than_being_sent_nowhere(bool olderLibrary)
    {
        using var scene = new ServiceScene();
        // One queued event in the file's form: the name line, then its JSON line. If it were sent
        // or reordered, "earlier" would no longer be the first line.
        File.WriteAllText(scene.EventQueue, "earlier\n{}\n");
        ServiceScene.UseLibrary(olderLibrary ? Path.Combine(AppContext.BaseDirectory, "libZepSDKLacking.so") : Path.Combine(scene.Root, "none.so"));

        UseTheServices();

        Assert.Equal("earlier", File.ReadAllLines(scene.EventQueue)[0]);
    }

    [Fact]
    public void An_sdk_that_lacks_entries_warns_once_per_missing_entry_and_serves_the_rest()
    {
        using var scene = new ServiceScene();
        ServiceScene.UseLibrary(Path.Combine(AppContext.BaseDirectory, "libZepSDKLacking.so"));

        UseTheServices();
        // Repeats calls whose entries are missing, so the exact list of two warnings below shows
        // that a repeat stays silent.
        VantrelSDKTool.ReportEvent("again", []);
        NotificationProgressManager.Instance.UpdateNotification("{\"p\":2}");

        Assert.True(ZepSDKManager.IsInited);
        Assert.Equal(
            ["libNativeZepSDK, ReportData, Exception: the ZepSDK library has no entry ZepSDK_DataReport_Send",
             "libNotificationProgress, UpdateNotification, Exception: the ZepSDK library has no entry ZepSDKManager_UpdateNotification"],
            scene.Warnings.Where(w => w.Contains("no entry", StringComparison.Ordinal)));
        // The entries that are there work: the SDK events reach its journal.
        Assert.Contains(File.ReadAllLines(Path.Combine(scene.Data, "ZepSDKJournal.jsonl")), l => l.Contains("\"kind\":\"sdk\"", StringComparison.Ordinal));
    }
}
