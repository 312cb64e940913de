/*
 * Builds its widget tree in Awake and keeps references to the parts that change later. Battle code
 * pushes values in through SetHealth, SetWave, SetScore, ShowBanner and ShowRestart, which change
 * nothing while the widgets they write to do not exist, so calls made before Awake have no effect.
 * Update does the time-driven work: it hides an expired banner and redraws the virtual stick from
 * BattleInput's static state. The restart button's handler raises onRestart, and an open restart
 * dialog also keeps the stick hidden.
 */
using System.Numerics;
using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// The battle's heads-up display: the tank's health bar, the wave, the score, a banner for announcements, and the
/// restart dialog after the tank is destroyed. It sits on a canvas object and builds its widgets on creation, laid
/// out against the 750 × 1334 design size so it scales with the window.
/// </summary>
public sealed class BattleHud : Behaviour
{
    /// <summary>Raised when the player asks for a new game in the restart dialog.</summary>
    public sealed class OnRestartHandler : EngineEvent;

#pragma warning disable IDE1006 // script-facing name
    /// <summary>Raised when the restart button is clicked.</summary>
    public readonly OnRestartHandler onRestart = new();
#pragma warning restore IDE1006

    private static readonly Color Panel = new(0.06f, 0.08f, 0.11f, 0.72f);
    private static readonly Color HealthGood = new(0.36f, 0.86f, 0.38f);
    private static readonly Color HealthLow = new(0.95f, 0.3f, 0.22f);
    private static readonly Color Accent = new(1f, 0.78f, 0.25f);
    /// <summary>
    /// Both stick sizes are in canvas units, while BattleInput reports the stick in screen pixels;
    /// UpdateStick converts between the two.
    /// </summary>
    private const float StickBaseSize = 150f;
    private const float StickKnobSize = 64f;

    private Image? _healthFill;
    private Text? _healthText;
    private Text? _waveText;
    private Text? _scoreText;
    private Text? _banner;
    private GameObject? _restart;
    private Text? _restartTitle;
    /// <summary>
    /// A moment on the Time.UnscaledTime clock, not a duration; it matters only while the banner is
    /// active.
    /// </summary>
    private float _bannerUntil;
    private Canvas? _canvas;
    private RectTransform? _stickBase;
    private RectTransform? _stickKnob;

    public override void Awake()
    {
        // Components already on the object are reused and only missing ones are added, so the HUD
        // can sit on a prepared canvas object or a bare one.
        var rect = GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
        Stretch(rect);
        var canvas = GetComponent<Canvas>() ?? GameObject.AddComponent<Canvas>();
        canvas.SortingOrder = 10;
        _canvas = canvas;
        var scaler = GetComponent<CanvasScaler>() ?? GameObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceWidth = 750f;
        scaler.ReferenceHeight = 1334f;
        scaler.MatchWidthOrHeight = 0.5f;

        // Top bar: health on the left, wave in the middle, score on the right.
        var bar = Box("TopBar", Transform, new(0f, 1f), new(1f, 1f), new(0.5f, 1f), new(0f, 0f), new(0f, 120f), Panel);
        var healthBack = Box("HealthBack", bar.Transform, new(0f, 0.5f), new(0f, 0.5f), new(0f, 0.5f), new(28f, 0f), new(260f, 34f), new Color(0.2f, 0.05f, 0.05f, 0.9f));
        // The anchors span the parent, so the size is relative to it: -6 on each axis leaves a
        // 3-unit rim, making the fill 254 by 28 inside the 260 by 34 back.
        var fill = Box("HealthFill", healthBack.Transform, new(0f, 0f), new(1f, 1f), new(0.5f, 0.5f), Vector2.Zero, new(-6f, -6f), HealthGood);
        _healthFill = fill.GetComponent<Image>();
        // SetHealth drives the bar through FillAmount, so the image has to be in filled mode; the
        // rectangle itself keeps its size.
        _healthFill!.Type = ImageType.Filled;
        _healthFill.FillMethod = FillMethod.Horizontal;
        _healthText = Label("HealthText", healthBack.Transform, new(0f, 0f), new(1f, 1f), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, 24, TextAnchor.MiddleCenter, Color.White);
        _waveText = Label("WaveText", bar.Transform, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(40f, 0f), new(180f, 60f), 36, TextAnchor.MiddleCenter, Accent);
        _scoreText = Label("ScoreText", bar.Transform, new(1f, 0.5f), new(1f, 0.5f), new(1f, 0.5f), new(-28f, 0f), new(230f, 60f), 34, TextAnchor.MiddleRight, Color.White);
        _banner = Label("Banner", Transform, new(0.5f, 0.62f), new(0.5f, 0.62f), new(0.5f, 0.5f), Vector2.Zero, new(700f, 110f), 64, TextAnchor.MiddleCenter, Accent);
        _banner.GameObject.SetActive(false);

        // The virtual stick: a ring where the press began and a knob that follows the drag, placed in screen pixels.
        _stickBase = Box("StickBase", Transform, Vector2.Zero, Vector2.Zero, new(0.5f, 0.5f), Vector2.Zero, new(StickBaseSize, StickBaseSize), new Color(1f, 1f, 1f, 0.16f)).GetComponent<RectTransform>();
        // As a child of the ring, anchored at its centre, the knob moves and hides with it and
        // needs only an offset from the centre.
        _stickKnob = Box("StickKnob", _stickBase!.Transform, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(StickKnobSize, StickKnobSize), new Color(1f, 1f, 1f, 0.5f)).GetComponent<RectTransform>();
        _stickBase.GameObject.SetActive(false);

        _restart = Box("RestartDialog", Transform, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(560f, 360f), new Color(0.05f, 0.06f, 0.09f, 0.92f));
        _restartTitle = Label("Title", _restart.Transform, new(0.5f, 1f), new(0.5f, 1f), new(0.5f, 1f), new(0f, -40f), new(520f, 80f), 52, TextAnchor.MiddleCenter, HealthLow);
        // The key named here is not read by this class; BattleInput.RestartPressed checks R and
        // Enter, so keep the text and that method in step.
        Label("Hint", _restart.Transform, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0f, 10f), new(520f, 50f), 26, TextAnchor.MiddleCenter, new Color(0.8f, 0.82f, 0.86f)).Value = "press R or click to try again";
        var button = Box("RestartButton", _restart.Transform, new(0.5f, 0f), new(0.5f, 0f), new(0.5f, 0f), new(0f, 50f), new(300f, 86f), Accent);
        Label("Label", button.Transform, new(0f, 0f), new(1f, 1f), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, 38, TextAnchor.MiddleCenter, new Color(0.1f, 0.08f, 0.02f)).Value = "RESTART";
        var b = button.AddComponent<Button>();
        b.TargetGraphic = button.GetComponent<Image>();
        // The handler only raises onRestart. Nothing here closes the dialog, so it stays up until
        // ShowRestart is called with false.
        b.onClick.Add(onRestart.Invoke);
        _restart.SetActive(false);

        // These starting values go through the public setters, which skip missing widgets, so the
        // calls must come after the widgets are built.
        SetHealth(1f, 1f);
        SetWave(1);
        SetScore(0);
    }

    public override void Update()
    {
        if (_banner is not null && _banner.GameObject.ActiveSelf && Time.UnscaledTime >= _bannerUntil) _banner.GameObject.SetActive(false);
        UpdateStick();
    }

    /// <summary>
    /// Places the ring and knob for this frame. The knob's offset is rescaled from pixels to ring
    /// units: a 30-pixel drag is half of StickRadius (60), so the knob sits 37.5 units out, half of
    /// the ring's 75-unit radius.
    /// </summary>
    private void UpdateStick()
    {
        if (_stickBase is null || _stickKnob is null) return;
        // StickHeld changes only inside BattleInput.ReadMove, so this shows the stick as of the
        // last read. Autoplay and the restart dialog hide it even while it is held.
        bool show = BattleInput.StickHeld && !BattleInput.Autoplay && !RestartShown;
        if (_stickBase.GameObject.ActiveSelf != show) _stickBase.GameObject.SetActive(show);
        if (!show) return;
        // A missing canvas or a scale factor that is not positive falls back to 1, which keeps the
        // division below from dividing by zero.
        float scale = _canvas is not null && _canvas.ScaleFactor > 0f ? _canvas.ScaleFactor : 1f;
        // The ring is anchored at the canvas's lower left corner and the origin is in pixels with
        // y up, so dividing by the scale is enough: at scale 2, a press at (300, 400) puts the
        // ring at (150, 200).
        _stickBase.AnchoredPosition = BattleInput.StickOrigin / scale;
        // The knob travels to the ring's edge at full speed, whatever the stick's pixel radius.
        _stickKnob.AnchoredPosition = BattleInput.StickOffset / BattleInput.StickRadius * (StickBaseSize * 0.5f);
    }

    /// <summary>Shows the tank's health; the bar turns red below a third.</summary>
    public void SetHealth(float current, float max)
    {
        if (_healthFill is null) return;
        // A max of zero or less counts as empty instead of dividing by it, and the ratio is
        // clamped, so overfull or negative health still gives a fill from 0 to 1.
        float t = max > 0f ? Maths.Clamp01(current / max) : 0f;
        _healthFill.FillAmount = t;
        // The cutoff is 0.34, so exactly a third is already red: 1 of 3 gives 0.333.
        _healthFill.Color = t < 0.34f ? HealthLow : HealthGood;
        // Rounding up keeps a tank with 0.2 health from reading 0, and negative health reads 0.
        // Unlike the bar, the number is not capped at max: 120 of 100 reads "120 / 100".
        if (_healthText is not null) _healthText.Value = $"{MathF.Max(0f, MathF.Ceiling(current))} / {max}";
    }

    public void SetWave(int wave)
    {
        if (_waveText is not null) _waveText.Value = $"WAVE {wave}";
    }

    public void SetScore(int score)
    {
        if (_scoreText is not null) _scoreText.Value = $"SCORE {score}";
    }

    /// <summary>Shows a large line of text for a while (real seconds, so it also runs in slow motion).</summary>
    public void ShowBanner(string text, float seconds)
    {
        // A later call replaces both the text and the deadline of a banner still showing; nothing
        // is queued. Zero or negative seconds make it expire at the next Update.
        if (_banner is null) return;
        _banner.Value = text ?? string.Empty;
        _banner.GameObject.SetActive(true);
        _bannerUntil = Time.UnscaledTime + MathF.Max(0f, seconds);
    }

    /// <summary>Shows or hides the restart dialog with a title.</summary>
    public void ShowRestart(bool show, string title)
    {
        if (_restart is null) return;
        // The title is written even when hiding, so a caller that closes the dialog may pass any
        // string, and null becomes empty.
        if (_restartTitle is not null) _restartTitle.Value = title ?? string.Empty;
        _restart.SetActive(show);
    }

    /// <summary>Whether the restart dialog is up.</summary>
    public bool RestartShown => _restart is not null && _restart.ActiveSelf;

    private static void Stretch(RectTransform r)
    {
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        r.SizeDelta = Vector2.Zero;
        r.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>
    /// Expects an object without a RectTransform, since it adds one. Where the two anchors
    /// coincide, size is the actual size; where they span the parent, it is added to the span, so
    /// zero fills the parent.
    /// </summary>
    private static RectTransform Place(GameObject go, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        go.Transform.SetParent(parent, false);
        var r = go.AddComponent<RectTransform>();
        r.AnchorMin = anchorMin;
        r.AnchorMax = anchorMax;
        r.Pivot = pivot;
        r.SizeDelta = size;
        r.AnchoredPosition = pos;
        return r;
    }

    /// <summary>
    /// Returns the object rather than its image, so callers can parent children to it, toggle it or
    /// fetch the component they need.
    /// </summary>
    private static GameObject Box(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 pos, Vector2 size, Color color)
    {
        var go = new GameObject(name);
        Place(go, parent, anchorMin, anchorMax, pivot, pos, size);
        var img = go.AddComponent<Image>();
        img.Color = color;
        img.RaycastTarget = false;
        return go;
    }

    private static Text Label(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 pos, Vector2 size, int fontSize, TextAnchor align, Color color)
    {
        var go = new GameObject(name);
        Place(go, parent, anchorMin, anchorMax, pivot, pos, size);
        var t = go.AddComponent<Text>();
        t.FontSize = fontSize;
        t.Alignment = align;
        t.Color = color;
        // Text stays out of pointer hit tests, so a label lying over another widget does not
        // intercept the pointer.
        t.RaycastTarget = false;
        return t;
    }
}
