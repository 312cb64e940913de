using System.Globalization;
using System.Numerics;
using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// The desktop's ad on screen: a full-screen panel that plays the demo's clip in the UI video panel
/// (<see cref="UIEquipFourBuyOneScript"/>) with the seconds left under it (real time), and then tells the stand-in
/// ad SDK that the ad was watched to its end. Without the clip (content that lacks it) the countdown runs alone.
/// </summary>
public sealed class FakeAdPlayer : Behaviour
{
    /// <summary>The clip the ad plays: the demo's offer clip in the content, unless a host or test names another.</summary>
    public static string ClipUrl { get; set; } = DefaultClipUrl;

    public const string DefaultClipUrl = "UI/Video/EquipOffer.avi";

    private const float VideoSize = 520f;

    private FakeAdMediationSdk? _sdk;
    private float _endsAt;
    private Text? _count;
    private int _shownSeconds = -1;

    /// <summary>Seconds of the clip still to play.</summary>
    public float Remaining => MathF.Max(0f, _endsAt - Time.UnscaledTime);

    /// <summary>The video panel the clip plays in.</summary>
    public UIEquipFourBuyOneScript? VideoPanel { get; private set; }

    internal static FakeAdPlayer Play(FakeAdMediationSdk sdk, float seconds)
    {
        var go = new GameObject("FakeAdPlayer");
        var player = go.AddComponent<FakeAdPlayer>();
        player._sdk = sdk;
        player._endsAt = Time.UnscaledTime + seconds;
        player.Build();
        return player;
    }

    private void Build()
    {
        var rect = GameObject.AddComponent<RectTransform>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        var canvas = GameObject.AddComponent<Canvas>();
        canvas.SortingOrder = 50;
        var scaler = GameObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceWidth = 750f;
        scaler.ReferenceHeight = 1334f;
        scaler.MatchWidthOrHeight = 0.5f;

        var panel = new GameObject("Panel");
        Place(panel, Transform, Vector2.Zero, Vector2.One, Vector2.Zero);
        var image = panel.AddComponent<Image>();
        image.Color = new Color(0.02f, 0.02f, 0.04f, 0.94f);
        image.RaycastTarget = true;
        Label("Title", panel.Transform, new Vector2(0f, 400f), 44, new Color(1f, 0.78f, 0.25f)).Value = "REWARDED VIDEO";
        VideoPanel = BuildVideo(panel.Transform);
        _count = Label("Count", panel.Transform, new Vector2(0f, -300f), 130, Color.White);
        Label("Hint", panel.Transform, new Vector2(0f, -410f), 28, new Color(0.8f, 0.82f, 0.86f)).Value = "watch to the end for your reward";
        Update();
    }

    // The offer panel's parts are wired before it wakes, as a template would have them.
    private static UIEquipFourBuyOneScript BuildVideo(Transform parent)
    {
        var go = new GameObject("Video");
        go.SetActive(false);
        Place(go, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(VideoSize, VideoSize));
        go.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0f, 60f);
        var raw = go.AddComponent<RawImage>();
        raw.RaycastTarget = false;
        var video = go.AddComponent<VideoPlayer>();
        var offer = go.AddComponent<UIEquipFourBuyOneScript>();
        offer.rawImage = raw;
        offer.videoPlayer = video;
        go.SetActive(true);
        string url = ClipUrl;
        if (!UIEquipFourBuyOneScript.IsContentPath(url) || AssetBundleManager.Instance.MapAssetPath(url, out _, out _)) offer.SetUrl(url);
        else go.SetActive(false);
        return offer;
    }

    public override void Update()
    {
        int seconds = (int)MathF.Ceiling(Remaining);
        if (_count is not null && seconds != _shownSeconds)
        {
            _shownSeconds = seconds;
            _count.Value = seconds.ToString(CultureInfo.InvariantCulture);
        }
        if (Remaining > 0f || _sdk is null) return;
        var sdk = _sdk;
        _sdk = null;
        Destroy(GameObject);
        sdk.FinishShow(watchedToEnd: true);
    }

    private static void Place(GameObject go, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 size)
    {
        go.Transform.SetParent(parent, false);
        var r = go.AddComponent<RectTransform>();
        r.AnchorMin = anchorMin;
        r.AnchorMax = anchorMax;
        r.Pivot = new Vector2(0.5f, 0.5f);
        r.SizeDelta = size;
    }

    private static Text Label(string name, Transform parent, Vector2 pos, int fontSize, Color color)
    {
        var go = new GameObject(name);
        Place(go, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(700f, fontSize * 1.6f));
        go.GetComponent<RectTransform>()!.AnchoredPosition = pos;
        var t = go.AddComponent<Text>();
        t.FontSize = fontSize;
        t.Alignment = TextAnchor.MiddleCenter;
        t.Color = color;
        t.RaycastTarget = false;
        return t;
    }
}
