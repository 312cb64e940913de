using GearHawks.Engine;
using GearHawks.Game.Tests.Content;

namespace GearHawks.Game.Tests.Foundation.Launch;

/// <summary>The start routine's version step: when persistent content is discarded and what is recorded.</summary>
public sealed class LaunchVersionTests
{
    [Theory]
    [InlineData(null, "1.3.0", 0, false, "1.3.0")]       // first launch
    [InlineData("1.2.3", "1.3.0", 0, true, "1.3.0")]     // application upgrade
    [InlineData("1.3.0", "1.2.9", 0, false, "1.2.9")]    // downgrade
    [InlineData("1.3.0", "1.3.0", 1, true, "1.3.0")]     // an interrupted update
    [InlineData("bad", "1.3.0", 0, false, "1.3.0")]      // unreadable stored version
    [InlineData("1.2.3\n", " 1.3.0\r\n", 0, true, "1.3.0")] // version texts are trimmed
    public void Persistent_content_is_wiped_after_an_upgrade_or_an_interrupted_update(string? stored, string package, int failKey, bool wiped, string recorded)
    {
        using var scene = new ContentScene();
        File.WriteAllText(Path.Combine(scene.PackageContent, "app_version.bytes"), package);
        Directory.CreateDirectory(scene.PersistentContent);
        // A file of the content folder that the installed-content check has no opinion on.
        string marker = Path.Combine(scene.PersistentContent, "update_notice.bytes");
        File.WriteAllText(marker, "old");
        if (stored is not null) File.WriteAllText(Path.Combine(scene.PersistentContent, "app_version.bytes"), stored);
        SettingsStore.SetInt(AssetbundleUpdater.UPDATE_FAIL_KEY, failKey);

        var launch = new GameObject("launch").AddComponent<GameLaunch>();
        launch.Enabled = false;
        var run = scene.Run(launch.InitAppVersion());
        scene.StepUntil(() => run.IsDone);

        Assert.Equal(wiped, !File.Exists(marker));
        Assert.Equal(recorded, File.ReadAllText(Path.Combine(scene.PersistentContent, "app_version.bytes")));
        Assert.Equal(recorded, ChannelManager.instance.appVersion);
        Assert.Equal(0, SettingsStore.GetInt(AssetbundleUpdater.UPDATE_FAIL_KEY, 0));
    }
}
