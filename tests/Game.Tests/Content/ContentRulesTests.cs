/*
 * Pins small rules of the content and channel code as tables of input and expected answer: version
 * order, size text, bundle names, accepted paths and addresses, and the handling of platform
 * answers. Several rules read static settings or a singleton, so those tests reset that state
 * before they start, and the ones that override settings also reset it in a finally block. Without
 * that, one case would decide the outcome of the next.
 */
namespace GearHawks.Game.Tests.Content;

public sealed class ContentRulesTests
{
    /// <summary>
    /// The first flag is the result, the second whether a parse error was logged. "1.2" against
    /// "1.3.0" is not newer, yet logs nothing: too few parts is a plain no, while a part that is
    /// not a number, or too large like 99999999999, is an error. A fourth part is accepted, and
    /// white space around a version does not matter.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", "1.2.4", true, false)]
    [InlineData("1.2.3", "1.2.3", false, false)]
    [InlineData("1.3.0", "1.2.9", false, false)]
    [InlineData("1.2", "1.3.0", false, false)]
    [InlineData("1.2.3", "2.0.0.7", true, false)]
    [InlineData(" 1.0.0\n", "1.0.1\r\n", true, false)]
    [InlineData("1.x.0", "1.2.0", false, true)]
    // Both versions are read whole first: a damaged part after the first difference still fails the comparison.
    [InlineData("1.0.x", "2.0.0", false, true)]
    [InlineData("2.0.0", "1.0.y", false, true)]
    [InlineData("1.0.0", "2.0.99999999999", false, true)]
    public void Versions_compare_by_major_minor_patch(string source, string target, bool newer, bool parseErrorLogged)
    {
        // Errors left pending by earlier work would otherwise be counted as this comparison's.
        Logger.ClearPending();
        Assert.Equal(newer, BuildUtils.CheckIsNewVersion(source, target));
        Assert.Equal(parseErrorLogged, Logger.PendingErrors.Any(l => l.Contains("parse version error", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The switch to megabytes comes at exactly 1024, with one decimal: 1536 / 1024 = 1.5.
    /// </summary>
    [Theory]
    [InlineData(0, "0K")]
    [InlineData(1023, "1023K")]
    [InlineData(1024, "1.0M")]
    [InlineData(1536, "1.5M")]
    public void Sizes_show_as_kilobytes_or_megabytes(int kb, string text) => Assert.Equal(text, AssetbundleUpdater.KBSizeToString(kb));

    /// <summary>
    /// Lower case, no spaces, no Assets/AssetsPackage/ prefix, and the dot of the extension becomes
    /// an underscore before the suffix is added: "UI Launch.prefab" turns into
    /// "uilaunch_prefab.assetbundle". An empty path has no bundle name and gives null.
    /// </summary>
    [Theory]
    [InlineData("Lua", "lua.assetbundle")]
    [InlineData("Assets/AssetsPackage/AssetsMap.bytes", "assetsmap_bytes.assetbundle")]
    [InlineData("UI/Prefabs/View/UI Launch.prefab", "ui/prefabs/view/uilaunch_prefab.assetbundle")]
    [InlineData("", null)]
    public void Bundle_names_follow_the_naming_rule(string path, string? name) => Assert.Equal(name, AssetBundleUtility.AssetBundlePathToAssetBundleName(path));

    /// <summary>
    /// Two dots are refused only as a whole path segment, so "a..b" passes while "a/../../x" does
    /// not. A backslash counts as a separator too, and rooted paths, drive letters, empty names and
    /// a zero character are refused.
    /// </summary>
    [Theory]
    [InlineData("lua.assetbundle", true)]
    [InlineData("ui/prefabs/x.assetbundle", true)]
    [InlineData("a..b.assetbundle", true)]
    [InlineData("../x.assetbundle", false)]
    [InlineData("a/../../x", false)]
    [InlineData("a\\..\\x", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("C:/x", false)]
    [InlineData("", false)]
    [InlineData("a\0b", false)]
    public void Only_relative_names_inside_the_content_folder_are_safe(string name, bool safe)
        => Assert.Equal(safe, AssetBundleUtility.IsSafeRelativeName(name));

    /// <summary>
    /// The loopback switch opens plain http for the local machine only: another http host stays
    /// refused with it on, and so does ftp on loopback. A relative folder is not an address and is
    /// refused as well.
    /// </summary>
    [Theory]
    [InlineData("https://cdn.test/release/x", false, true)]
    [InlineData("http://127.0.0.1:8470/release/x", true, true)]
    [InlineData("http://localhost:8470/release/x", true, true)]
    [InlineData("http://127.0.0.1:8470/release/x", false, false)]
    [InlineData("http://cdn.test/release/x", true, false)]
    [InlineData("ftp://127.0.0.1/x", true, false)]
    [InlineData("AssetBundles/", true, false)]
    public void Content_addresses_must_be_https_or_allowed_loopback(string url, bool allowLoopback, bool allowed)
    {
        ContentSettings.Reset();
        ContentSettings.Override(ContentSettings.AllowLoopbackHttpName, allowLoopback ? "true" : "false");
        try { Assert.Equal(allowed, URLSetting.IsAllowedContentUrl(url, out _)); }
        finally { ContentSettings.Reset(); }
    }

    // The download folder the updater falls back to is a folder of the content server, not a path of its own.
    [Theory]
    [InlineData("https://cdn.test", false, "AssetBundles/", "https://cdn.test/release/AssetBundles/")]
    [InlineData("http://127.0.0.1:9/", true, "AssetBundles/", "http://127.0.0.1:9/release/AssetBundles/")]
    [InlineData("http://cdn.test", true, "AssetBundles/", "AssetBundles/")]
    [InlineData("https://cdn.test", false, "https://other.test/x/AssetBundles/", "https://other.test/x/AssetBundles/")]
    [InlineData("https://cdn.test", false, null, null)]
    public void A_relative_download_folder_lies_under_the_content_server(string server, bool allowLoopback, string? value, string? resolved)
    {
        ContentSettings.Reset();
        ContentSettings.Override(ContentSettings.ReleaseServerName, server);
        ContentSettings.Override(ContentSettings.AllowLoopbackHttpName, allowLoopback ? "true" : "false");
        try
        {
            // What is read back can differ from what was set. A relative value is joined to the
            // server under /release/, without a doubled slash when the server ends in one. It
            // stays as given when the server address is not allowed, and absolute addresses and
            // null also pass through unchanged.
            URLSetting.SERVER_RESOURCE_URL = value;
            Assert.Equal(resolved, URLSetting.SERVER_RESOURCE_URL);
        }
        finally
        {
            URLSetting.Reset();
            ContentSettings.Reset();
        }
    }

    [Theory]
    [InlineData("0", true)]
    [InlineData(" 0 ", true)]
    [InlineData("1", false)]
    [InlineData("-3", false)]
    [InlineData("", false)]
    [InlineData("ok", false)]
    [InlineData(null, false)]
    public void Only_a_zero_download_or_install_answer_is_a_success(string? text, bool success)
        => Assert.Equal(success, AndroidSDKListener.IsSuccessCode(text));

    [Fact]
    public void A_download_answer_runs_its_callback_once_and_clears_both()
    {
        // Drops the instance earlier tests may have used, so no callbacks of theirs are still
        // registered.
        Singleton<ChannelManager>.Release();
        var ch = ChannelManager.instance;
        int ok = 0, fail = 0;
        ch.StartDownloadGame("u", () => ok++, () => fail++, null, "f");
        // Text that is no number counts as a failure, so this runs the fail callback. The success
        // reported next finds nothing to call, which leaves the counts at 0 and 1.
        ch.OnDownloadGameFinished(AndroidSDKListener.IsSuccessCode("not a number"));
        ch.OnDownloadGameFinished(true);
        Assert.Equal((0, 1), (ok, fail));
    }

    /// <summary>
    /// "0", " Test" and "Test, Test" are forms that Enum.Parse would accept for an enum with such a
    /// member; channel creation has to refuse them. Assert.Throws wants exactly ArgumentException,
    /// so a derived type fails too.
    /// </summary>
    [Theory]
    [InlineData("Test", true)]
    [InlineData("test", false)]
    [InlineData("0", false)]
    [InlineData("Prod", false)]
    [InlineData(" Test", false)]
    [InlineData("Test, Test", false)]
    public void Only_exact_channel_names_make_a_channel(string name, bool known)
    {
        if (known) Assert.IsType<TestChannel>(ChannelManager.CreateChannel(name));
        else Assert.Throws<ArgumentException>(() => ChannelManager.CreateChannel(name));
    }
}
