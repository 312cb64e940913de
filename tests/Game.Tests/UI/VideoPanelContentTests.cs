/*
 * Plays clips in the video panel from a content bundle built for each test. The constructor writes
 * the manifest, the index and a bundle with a two-frame clip into a ContentScene, then runs the
 * bundle manager's initialisation to its end. Tests hand the panel a bare path and step the scene
 * until the load has reached the player. Errors logged after the setup gather in a list that
 * several tests expect to be empty.
 */
using GearHawks.Engine;
using GearHawks.Engine.Bundles;
using GearHawks.Game.Tests.Content;

namespace GearHawks.Game.Tests.UI;

/// <summary>The video panel's bare content paths: the clip comes out of the content bundles, not off the disk.</summary>
public sealed class VideoPanelContentTests : IDisposable
{
    private const string ClipPath = "UI/Video/Offer.avi";
    private readonly ContentScene _scene = new();
    private readonly List<string> _errors = [];
    private readonly byte[] _clip = MjpegAviWriter.Write([new Texture2D(8, 8).EncodeToJPG(90), new Texture2D(8, 8).EncodeToJPG(90)], 8, 8, 10);

    public VideoPanelContentTests()
    {
        var manifest = new BundleManifest();
        manifest.Set("ui/video/offer.assetbundle", "h");
        // The index maps the bundle to the bare path that the panel asks for, while the bundle
        // stores the asset under the full Assets/AssetsPackage/ path. The two must agree on the
        // part after that prefix.
        _scene.WriteIndex(manifest, "ui/video/offer.assetbundle," + ClipPath + "\n");
        var w = new BundleWriter();
        w.Add("Assets/AssetsPackage/" + ClipPath, BundleAssetType.Bytes, _clip);
        Directory.CreateDirectory(Path.Combine(_scene.PackageContent, "ui", "video"));
        File.WriteAllBytes(Path.Combine(_scene.PackageContent, "ui", "video", "offer.assetbundle"), w.ToArray());
        var init = _scene.Run(AssetBundleManager.Instance.Initialize());
        _scene.StepUntil(() => init.IsDone);
        // Listening starts after initialisation, so the list holds only what the test causes.
        EngineLog.MessageReceived += OnLog;
    }

    public void Dispose()
    {
        // The event is static, so the handler must be removed or it would keep this instance alive
        // and collecting.
        EngineLog.MessageReceived -= OnLog;
        _scene.Dispose();
    }

    private void OnLog(string condition, string stack, LogType type)
    {
        if (type is LogType.Error or LogType.Exception) _errors.Add(condition);
    }

    private static UIEquipFourBuyOneScript Panel(out VideoPlayer player)
    {
        var go = new GameObject("Panel");
        go.SetActive(false);
        var raw = go.AddComponent<RawImage>();
        player = go.AddComponent<VideoPlayer>();
        var panel = go.AddComponent<UIEquipFourBuyOneScript>();
        panel.rawImage = raw;
        panel.videoPlayer = player;
        go.SetActive(true);
        return panel;
    }

    /// <summary>
    /// Only the form of the path counts, not whether a bundle holds it: Video/clip.avi is in no
    /// index here and is still content.
    /// </summary>
    [Theory]
    [InlineData("UI/Video/Offer.avi", true)]
    [InlineData("Video/clip.avi", true)]
    [InlineData("/tmp/clip.avi", false)]
    [InlineData("file:///tmp/clip.avi", false)]
    [InlineData("https://cdn.invalid/clip.avi", false)]
    public void Only_a_path_without_a_scheme_or_root_is_content(string url, bool content)
        => Assert.Equal(content, UIEquipFourBuyOneScript.IsContentPath(url));

    [Fact]
    public void A_content_path_plays_the_clip_from_its_bundle()
    {
        var panel = Panel(out var player);
        int prepared = 0;
        panel.onVideoPrepare.Add(() => prepared++);
        panel.SetUrl(ClipPath);
        Assert.Equal(ClipPath, panel.Url);
        // The same path is asked for again while the first load is under way. It must not cause a
        // second preparation, so the count stays at 1.
        panel.SetUrl(ClipPath);
        _scene.StepUntil(() => prepared > 0);
        Assert.Equal(1, prepared);
        Assert.Equal(ClipPath, player.Url);
        Assert.Equal(2, player.FrameCount);
        // Asked again while it plays: it goes on, it does not start over.
        panel.SetUrl(ClipPath);
        _scene.Frames(3);
        Assert.Equal(1, prepared);
        Assert.Empty(_errors);
    }

    [Fact]
    public void A_content_path_no_bundle_holds_is_logged_and_the_clip_before_goes_on()
    {
        var panel = Panel(out var player);
        panel.SetUrl(ClipPath);
        _scene.StepUntil(() => player.IsPrepared);
        panel.SetUrl("UI/Video/Missing.avi");
        _scene.Frames(3);
        // This message is looked for among the Logger's pending ones, not in the list of errors.
        Assert.Contains(Logger.PendingMessages, e => e.Contains("No assetbundle at asset path :UI/Video/Missing.avi", StringComparison.Ordinal));
        Assert.Equal(ClipPath, player.Url);
        Assert.True(player.IsPlaying);
    }

    [Fact]
    public void A_url_given_while_the_content_loads_wins_and_the_load_is_given_back()
    {
        var panel = Panel(out var player);
        player.PlayOnAwake = false;
        panel.SetUrl(ClipPath);
        panel.SetUrl("/clips/other.avi");
        // Ten frames give the overtaken load time to finish, and its late result must not replace
        // the newer URL.
        _scene.Frames(10);
        Assert.Equal("/clips/other.avi", player.Url);
        Assert.False(player.IsPlaying);
        EngineObject.Destroy(panel.GameObject);
        _scene.Frames(1);
        Assert.Empty(_errors);
    }

    [Fact]
    public void The_desktops_ad_plays_the_clip_from_the_content_in_the_video_panel_and_ends_after_its_countdown()
    {
        FakeAdPlayer.ClipUrl = ClipPath;
        try
        {
            // The clip lasts only 0.2 s, two frames at 10 a second, so an ad that stays up for 2 s
            // is ended by its countdown and not by the clip.
            var ads = new FakeAdMediationSdk { CallbacksOnOwnThread = false, ClipSeconds = 2f };
            ads.CompleteLoad();
            ads.ShowAd("placement", new Dictionary<string, string> { ["Scenario"] = "revive" });
            var ad = GameObject.FindFirstObjectOfType<FakeAdPlayer>()!;
            var player = ad.VideoPanel!.videoPlayer!;
            _scene.StepUntil(() => player.IsPrepared && player.Frame >= 0);
            Assert.Equal(ClipPath, player.Url);
            Assert.Same(ad.VideoPanel.RenderTexture, ad.VideoPanel.rawImage!.Texture);
            _scene.StepUntil(() => !ads.IsShowing);
            Assert.True(Time.UnscaledTime >= 2f);
            // The player object is looked for one frame after the ad stops showing, which leaves
            // time for its removal.
            _scene.Frames(1);
            Assert.Null(GameObject.FindFirstObjectOfType<FakeAdPlayer>());
            // ClipUrl is static, so it is put back even when an assertion fails, or later ads
            // would ask for this test's clip.
            Assert.Empty(_errors);
        }
        finally { FakeAdPlayer.ClipUrl = FakeAdPlayer.DefaultClipUrl; }
    }
}
