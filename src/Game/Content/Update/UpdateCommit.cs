using System.Collections;
using GearHawks.Engine.Bundles;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>
/// The one place that writes <see cref="AssetbundleUpdater.UPDATE_FAIL_KEY"/> during an update, and the switch to
/// the new content. The key is saved as 1 before the first bundle is written and cleared only after the manifest
/// and the version have been written and read back, so a kill at any point leaves the next launch to wipe the
/// persistent content.
/// </summary>
public sealed class UpdateCommit
{
    private readonly AssetBundleManager _manager;
    private readonly string _resVersionPath;

    public UpdateCommit(AssetBundleManager manager, string resVersionPath)
    {
        _manager = manager ?? throw new ArgumentNullException(nameof(manager));
        _resVersionPath = resVersionPath;
    }

    /// <summary>Records that an update is under way; false when the record could not be saved.</summary>
    public static bool MarkStarted()
    {
        PersistentSettings.SetInt(AssetbundleUpdater.UPDATE_FAIL_KEY, 1);
        if (PersistentSettings.Save()) return true;
        Logger.LogError("update fail key could not be saved; the update is not started");
        return false;
    }

    /// <summary>Keeps the update marked unfinished while a failed run winds down (not saved here).</summary>
    public static void MarkUnfinished() => PersistentSettings.SetInt(AssetbundleUpdater.UPDATE_FAIL_KEY, 1);

    /// <summary>A failed update: marked and saved, and the installed content version falls back to the packaged one.</summary>
    public void MarkFailed(string streamingResVersion)
    {
        PersistentSettings.SetInt(AssetbundleUpdater.UPDATE_FAIL_KEY, 1);
        PersistentSettings.Save();
        GameUtility.SafeWriteAllText(_resVersionPath, streamingResVersion);
    }

    /// <summary>
    /// Writes the server manifest and version and reads them back; only then is the update marked complete.
    /// False (and the update left marked unfinished) when anything could not be recorded.
    /// </summary>
    public bool Record(Manifest hostManifest, string serverResVersion)
    {
        PersistentSettings.SetInt(URLSetting.TEST_MODE_KEY, 0);
        bool written = hostManifest.SaveToDiskCahce()
            && GameUtility.SafeWriteAllText(_resVersionPath, serverResVersion)
            && UpdateCheck.Trim(GameUtility.SafeReadAllText(_resVersionPath)) == serverResVersion
            && ManifestOnDiskMatches();
        if (!written)
        {
            Logger.LogError("update could not be recorded; the update fail key stays set");
            PersistentSettings.SetInt(AssetbundleUpdater.UPDATE_FAIL_KEY, 1);
            PersistentSettings.Save();
            return false;
        }
        PersistentSettings.SetInt(AssetbundleUpdater.UPDATE_FAIL_KEY, 0);
        PersistentSettings.Save();
        return true;
    }

    /// <summary>Empties the bundle manager, reads the new content, loads the script bundle and restarts the scripts.</summary>
    public IEnumerator SwitchContent()
    {
        yield return _manager.Cleanup();
        yield return _manager.Initialize();

        var scripts = ScriptHost.Current;
        string luaBundle = ScriptHost.AssetbundleName;
        _manager.SetAssetBundleResident(luaBundle, true);
        var loader = _manager.LoadAssetBundleAsync(luaBundle);
        yield return loader;
        loader.Dispose();
        scripts?.Restart();
        scripts?.StartHotfix(false);
    }

    private static bool ManifestOnDiskMatches()
    {
        var path = AssetBundleUtility.GetPersistentFilePath(BuildUtils.ManifestBundleName);
        var onDisk = GameUtility.SafeReadAllBytes(path);
        var bundle = AssetBundle.LoadFromMemory(onDisk, BuildUtils.ManifestBundleName, out _);
        if (bundle is null) return false;
        var check = new Manifest();
        check.LoadFromAssetbundle(bundle);
        return check.IsLoaded && check.VerifySignature(ContentSettings.ManifestPublicKey);
    }
}
