/*
 * Runs one update inside the test process, because the native library keeps its state per process
 * and a child's notifications could not be read from here. The test resets that state, lets the
 * game run to its end, then reads the library's call journal and its last kept notification
 * through exports bound by name. Both carry the same JSON form, so one parser serves them.
 */
using System.Runtime.InteropServices;
using System.Text.Json;

namespace GearHawks.App.Tests.Content;

/// <summary>
/// A real content update, run in this process from the executable's entry point against the loopback server, read
/// back from the native SDK's kept state: the progress notification moved with the download and ended "done".
/// </summary>
public sealed class UpdateNotificationEndToEndTests(ContentTrees trees, Xunit.Abstractions.ITestOutputHelper output) : IClassFixture<ContentTrees>
{
    // The same file the game opens, so the same library and the same state.
    private static readonly nint Library = NativeLibrary.Load(Path.Combine(AppContext.BaseDirectory, "libZepSDK.so"));

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void Action0();

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate nint Text0();

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate nint Text1([MarshalAs(UnmanagedType.LPUTF8Str)] string key);

    /// <summary>
    /// The delegate type must match the export's real signature, as nothing checks it; a missing
    /// export throws.
    /// </summary>
    private static T Entry<T>(string name) where T : Delegate => Marshal.GetDelegateForFunctionPointer<T>(NativeLibrary.GetExport(Library, name));

    // Texts the library hands out are malloc'd: freed with the C runtime's free.
    private static string? Take(nint p)
    {
        // A null pointer means no text. Any other is copied into a managed string and freed even
        // if decoding throws, so a pointer may be passed here only once. Outside Windows,
        // FreeCoTaskMem is the C runtime's free.
        if (p == 0) return null;
        try { return Marshal.PtrToStringUTF8(p); }
        finally { Marshal.FreeCoTaskMem(p); }
    }

    private static string? State(string key) => Take(Entry<Text1>("ZepSDKStub_GetState")(key));

    private static List<(string State, int Progress)> Notifications()
    {
        var text = Take(Entry<Text0>("ZepSDKStub_CallJournal")()) ?? string.Empty;
        var list = new List<(string, int)>();
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            using var doc = JsonDocument.Parse(line);
            // Each journal line is a JSON object whose first argument here is itself JSON in a
            // string, hence the second parse: args
            // ["{\"state\":\"progress\",\"progress\":\"40\"}"] gives ("progress", 40). Other
            // entries are skipped before their arguments are touched.
            if (doc.RootElement.GetProperty("entry").GetString() != "ZepSDKManager_UpdateNotification") continue;
            list.Add(Parse(doc.RootElement.GetProperty("args")[0].GetString()!));
        }
        return list;
    }

    private static (string State, int Progress) Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        return (doc.RootElement.GetProperty("state").GetString()!, int.Parse(doc.RootElement.GetProperty("progress").GetString()!, System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public async Task A_downloaded_update_moves_the_progress_notification_and_ends_it_done()
    {
        await using var server = new FaultyContentServer(trees.Server);
        // Must come before the run, or calls journalled earlier in this process would be counted
        // as its notifications.
        Entry<Action0>("ZepSDKStub_Reset")();
        int code = AppHost.Run(["--headless", "--frames", "0", "--package-dir", trees.Package, "--data-dir", trees.NewDataDir(),
            "--setting", "AutoConfirmDialogs=true", "--setting", "QuitAfterGameStart=1", "--setting", "DownloadInactivityTimeout=1.5",
            "--setting", $"ReleaseServer=http://127.0.0.1:{server.Port}"]);
        Assert.Equal(0, code);

        var posted = Notifications();
        output.WriteLine(string.Join(", ", posted));
        Assert.True(posted.Count >= 2, $"{posted.Count} notifications");
        Assert.Equal(("progress", 0), posted[0]);
        Assert.Equal(("done", 100), posted[^1]);
        Assert.All(posted.Take(posted.Count - 1), p => Assert.Equal("progress", p.State));
        // Progress must rise strictly until the end, where "done" may repeat the last number: 0,
        // 40, 100, done 100 passes, while 0, 40, 40 fails.
        for (int i = 1; i < posted.Count; i++) Assert.True(posted[i].Progress > posted[i - 1].Progress || posted[i].State == "done", $"{posted[i - 1]} then {posted[i]}");
        Assert.Equal(("done", 100), Parse(State("notification")!));
    }
}
