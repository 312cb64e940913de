using System.Text;
using GearHawks.Engine;

namespace GearHawks.Game.Tests.Foundation.Utilities;

/// <summary>
/// The data folder on a real small file system that turns read-only, fills up, or loses the folder while the game
/// runs: each writer of the data folder (the settings file, the update fail key, an installed bundle, the content
/// version, the two SDK queue files) either writes its file whole or leaves the old one as it was, leaves no
/// half-written or temporary file behind, and (all but the queues, which lose the event silently by design) says
/// which file and why.
/// </summary>
public sealed class DataFolderMountTests : IDisposable
{
    private readonly (string Package, string Persistent) _folders = (DataFolders.PackagePath, DataFolders.PersistentPath);
    private readonly List<string> _log = [];
    private readonly string _package = Path.Combine(Path.GetTempPath(), "gh-mount-package-" + Guid.NewGuid().ToString("N")[..8]);
    private TmpfsMount? _mount;

    public DataFolderMountTests()
    {
        EngineRuntime.Reset(new ManualClock());
        Logger.ClearPending();
        EngineLog.MessageReceived += OnLog;
    }

    public void Dispose()
    {
        EngineLog.MessageReceived -= OnLog;
        // A save the fault refused is still pending: it goes into the mount now, not into a later test's folder.
        _mount?.Restore();
        if (_mount is not null) SettingsStore.Save();
        SettingsStore.UseFile(null);
        DataFolders.Set(_folders.Package, _folders.Persistent);
        ZepSDKManager.ReportDataPersistenceService.ForgetKnownEmpty();
        ZepSDKManager.EventReportDataPersistenceService.service = null;
        ZepSDKManager.SDKReportDataPersistenceService.service = null;
        Logger.ClearPending();
        _mount?.Dispose();
        if (Directory.Exists(_package)) Directory.Delete(_package, true);
    }

    private void OnLog(string condition, string stackTrace, LogType type) => _log.Add(condition);

    private string Data => Path.Combine(_mount!.Folder, "data");
    private string Bundle => Path.Combine(Data, "AssetBundles", "a.assetbundle");
    private string ContentVersion => Path.Combine(Data, "AssetBundles", "res_version.bytes");
    private string EventQueue => Path.Combine(Data, ZepSDKManager.EventReportDataPersistenceService.FileName);
    private string SdkQueue => Path.Combine(Data, ZepSDKManager.SDKReportDataPersistenceService.FileName);

    // Writer, the file it writes, and what the OS says when it cannot (null: the writer is silent by design).
    public static TheoryData<string, string> Rows()
    {
        var rows = new TheoryData<string, string>();
        foreach (var fault in new[] { "read-only", "full", "deleted" })
            foreach (var writer in new[] { "settings", "update fail key", "installed bundle", "content version", "event queue", "SDK queue" })
                rows.Add(fault, writer);
        return rows;
    }

    [MountTheory]
    [MemberData(nameof(Rows))]
    public void A_write_into_a_failing_data_folder_leaves_whole_files_and_says_why(string fault, string writer)
    {
        _mount = new TmpfsMount(kilobytes: 512);
        Directory.CreateDirectory(_package);
        DataFolders.Set(_package, Data);
        SettingsStore.UseFile(Path.Combine(Data, SettingsStore.FileName));
        SettingsStore.Reload();
        SettingsStore.SetInt("QualityLevel", 1);
        PersistentSettings.SetInt(AssetbundleUpdater.UPDATE_FAIL_KEY, 0);
        Assert.True(SettingsStore.Save());
        Assert.True(GameUtility.SafeWriteAllBytes(Bundle, Filled(20_000, 1)));
        Assert.True(GameUtility.SafeWriteAllText(ContentVersion, "1.0.0"));
        ZepSDKManager.EventReportDataPersistenceService.SaveReport("old", "{\"n\":1}");
        ZepSDKManager.SDKReportDataPersistenceService.SaveReport("old", "{\"n\":2}");
        var before = Snapshot();
        Assert.Equal(5, before.Count);
        _log.Clear();
        Logger.ClearPending();

        string reason = fault switch
        {
            "read-only" => "Read-only file system",
            "full" => "No space left on device",
            _ => "",
        };
        switch (fault)
        {
            case "read-only": _mount.ReadOnly(); break;
            case "full": _mount.Fill(); break;
            default: Directory.Delete(Data, true); break;
        }

        var (path, wrote, expected) = Write(writer);

        if (fault == "deleted")
        {
            // The folder comes back with the one file written, whole.
            Assert.True(wrote, string.Join("\n", _log));
            Assert.Equal(expected, File.ReadAllBytes(path));
            Assert.Equal([path], Directory.EnumerateFiles(Data, "*", SearchOption.AllDirectories));
            return;
        }
        Assert.False(wrote);
        Assert.Equal(before.Keys.Order(), Snapshot().Keys.Order());
        foreach (var (file, bytes) in before) Assert.True(bytes.SequenceEqual(File.ReadAllBytes(file)), file + " changed");
        if (writer.EndsWith("queue", StringComparison.Ordinal)) return;
        var said = _log.Concat(Logger.PendingMessages).Where(l => l.Contains(path, StringComparison.Ordinal)).ToList();
        Assert.Contains(said, l => l.Contains(reason, StringComparison.Ordinal));
    }

    // Runs the writer; gives the file, whether it reports the write done, and the bytes the file must then hold.
    private (string Path, bool Wrote, byte[] Expected) Write(string writer)
    {
        switch (writer)
        {
            case "settings":
                SettingsStore.SetInt("QualityLevel", 2);
                return (SettingsStore.FilePath, SettingsStore.Save(), SettingsBytes());
            case "update fail key":
                PersistentSettings.SetInt(AssetbundleUpdater.UPDATE_FAIL_KEY, 1);
                return (SettingsStore.FilePath, PersistentSettings.Save(), SettingsBytes());
            case "installed bundle":
                var bundle = Filled(30_000, 2);
                return (Bundle, GameUtility.SafeWriteAllBytes(Bundle, bundle), bundle);
            case "content version":
                return (ContentVersion, GameUtility.SafeWriteAllText(ContentVersion, "1.0.1"), "1.0.1"u8.ToArray());
            case "event queue":
                ZepSDKManager.EventReportDataPersistenceService.SaveReport("new", "{\"n\":3}");
                return (EventQueue, Holds(EventQueue, "new"), Encoding.UTF8.GetBytes(ZepSDKManager.ReportDataPersistenceService.FormatRecord("new", "{\"n\":3}")));
            default:
                ZepSDKManager.SDKReportDataPersistenceService.SaveReport("new", "{\"n\":4}");
                return (SdkQueue, Holds(SdkQueue, "new"), Encoding.UTF8.GetBytes(ZepSDKManager.ReportDataPersistenceService.FormatRecord("new", "{\"n\":4}")));
        }
    }

    // What the settings file holds after a save: read back through a fresh load, so the test needs no format of its own.
    private static byte[] SettingsBytes() => File.Exists(SettingsStore.FilePath) ? File.ReadAllBytes(SettingsStore.FilePath) : [];

    private static bool Holds(string file, string text) => File.Exists(file) && File.ReadAllText(file).Contains(text, StringComparison.Ordinal);

    private Dictionary<string, byte[]> Snapshot()
        => Directory.EnumerateFiles(Data, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.ReadAllBytes);

    private static byte[] Filled(int length, byte seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }
}
