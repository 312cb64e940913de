using System.Globalization;
using System.Numerics;
using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// The desktop's ad on screen: a full-screen panel that counts down the clip's seconds (real time) and then
/// tells the stand-in ad SDK that the ad was watched to its end.
/// </summary>
public sealed class FakeAdPlayer : Behaviour
{
    private FakeAdMediationSdk? _sdk;
    private float _endsAt;
    private Text? _count;

    /// <summary>Seconds of the clip still to play.</summary>
    public float Remaining => MathF.Max(0f, _endsAt - Time.UnscaledTime);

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
        Label("Title", panel.Transform, new Vector2(0f, 120f), 44, new Color(1f, 0.78f, 0.25f)).Value = "REWARDED VIDEO";
        _count = Label("Count", panel.Transform, new Vector2(0f, -20f), 120, Color.White);
        Label("Hint", panel.Transform, new Vector2(0f, -150f), 28, new Color(0.8f, 0.82f, 0.86f)).Value = "watch to the end for your reward";
        Update();
    }

    public override void Update()
    {
        if (_count is not null) _count.Value = MathF.Ceiling(Remaining).ToString(CultureInfo.InvariantCulture);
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
