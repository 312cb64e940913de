using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// Development builds say at launch when a content source was changed after the content was packed: the game runs
/// the pack, so an edit without a rebuild would otherwise silently not show.
/// </summary>
public static class StaleContentCheck
{
    public const string ContentSourceSetting = "ContentSource";

    /// <summary>
    /// Logs a warning naming one newer source, when this is a development build and one exists. The sources are
    /// walked on a worker thread, so the launch does not wait for the walk; the task ends with the warning logged.
    /// </summary>
    public static Task Run()
    {
        if (!ContentSettings.Development || XLuaManager.Settings.ScriptsDir.Length > 0) return Task.CompletedTask;
        string source = ContentSettings.Get(ContentSourceSetting);
        string pack = Path.Combine(Application.PackageDataPath, "AssetBundles", "AssetBundles");
        if (source.Length == 0) return Task.CompletedTask;
        return Task.Run(() =>
        {
            if (!File.Exists(pack)) return;
            if (NewerSource(source, File.GetLastWriteTimeUtc(pack)) is { } newer)
                EngineLog.LogWarning($"content sources are newer than the packed content ({newer} and maybe more): rebuild, or run the scripts from their folder with --scripts-dir");
        });
    }

    /// <summary>One file under <paramref name="sourceDir"/> written after <paramref name="packedUtc"/> (relative path), or null.</summary>
    public static string? NewerSource(string sourceDir, DateTime packedUtc)
    {
        if (!Directory.Exists(sourceDir)) return null;
        try
        {
            foreach (var file in Directory.EnumerateFiles(sourceDir, "*", SearchOption.AllDirectories))
            {
                if (File.GetLastWriteTimeUtc(file) > packedUtc)
                    return Path.GetRelativePath(sourceDir, file).Replace('\\', '/');
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }
}
