namespace GearHawks.Game.Tests.Content;

/// <summary>A request belongs to whoever asked for it: disposing it early takes it out of the manager's hands.</summary>
public sealed class RequestOwnershipTests
{
    [Theory]
    [InlineData(true)]    // still queued behind five in flight
    [InlineData(false)]   // started, not yet finished
    public void A_request_disposed_before_it_finishes_is_dropped_and_its_key_is_free_again(bool queued)
    {
        using var scene = new ContentScene();
        File.WriteAllText(Path.Combine(scene.PackageContent, "res_version.bytes"), "1.0.0");
        var manager = AssetBundleManager.Instance;
        // Six requests, five in flight at once: the last one asked for waits in the queue.
        ResourceWebRequester? early = queued ? null : manager.RequestAssetFileAsync("res_version.bytes", true);
        var others = Enumerable.Range(0, 5).Select(i => manager.DownloadWebResourceAsync("http://127.0.0.1:9/slow" + i)).ToList();
        early ??= manager.RequestAssetFileAsync("res_version.bytes", true);
        if (!queued) EngineRuntimeStep();

        early.Dispose();

        Assert.False(manager.IsRequestPending("res_version.bytes"));
        var again = manager.RequestAssetFileAsync("res_version.bytes", true);
        foreach (var o in others) o.Dispose();
        scene.StepUntil(() => again.isDone);
        Assert.Equal("1.0.0", again.text);
        again.Dispose();
        Assert.False(manager.IsProsessRunning);
    }

    private static void EngineRuntimeStep() => GearHawks.Engine.EngineRuntime.Step(0.02f);
}
