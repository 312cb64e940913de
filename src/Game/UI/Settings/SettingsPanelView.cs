using System.Numerics;
using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// The settings panel's widgets: music and sound switches, the three quality levels, sign-in with Google Play Games
/// or Facebook with the signed-in name under them, a score share with its result, and a close button. It only shows
/// and reports: every button raises <see cref="onButton"/> with its id ("music", "sound", "quality0" … "quality2",
/// "google", "facebook", "share", "close") and the script that opened the panel decides what happens. An overlay
/// canvas above the HUD, laid out against the 750 × 1334 design size; its dimmed backdrop takes the clicks meant for
/// what lies under it.
/// </summary>
public sealed class SettingsPanelView : Behaviour
{
    /// <summary>Raised with the id of the button that was clicked.</summary>
    public sealed class OnButtonHandler : EngineEvent<string>;

#pragma warning disable IDE1006 // script-facing name, as the components' events are
    /// <summary>Raised with the id of the button that was clicked.</summary>
    public readonly OnButtonHandler onButton = new();
#pragma warning restore IDE1006

    /// <summary>The ids of the panel's buttons, in the order they stand.</summary>
    public static readonly IReadOnlyList<string> ButtonIds = ["music", "sound", "quality0", "quality1", "quality2", "google", "facebook", "share", "close"];

    private static readonly Color Backdrop = new(0f, 0f, 0f, 0.55f);
    private static readonly Color PanelColor = new(0.06f, 0.08f, 0.11f, 0.96f);
    private static readonly Color Accent = new(1f, 0.78f, 0.25f);
    private static readonly Color On = new(0.36f, 0.86f, 0.38f);
    private static readonly Color Off = new(0.34f, 0.36f, 0.4f);
    private static readonly Color Dark = new(0.1f, 0.08f, 0.02f);
    private static readonly Color Soft = new(0.8f, 0.82f, 0.86f);
    private static readonly string[] QualityNames = ["LOW", "MEDIUM", "HIGH"];

    private readonly Dictionary<string, Button> _buttons = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Text> _labels = new(StringComparer.Ordinal);
    private Text? _account;
    private Text? _shareResult;

    /// <summary>Builds a panel on a new scene object named "SettingsPanel".</summary>
    public static SettingsPanelView Create() => new GameObject("SettingsPanel").AddComponent<SettingsPanelView>();

    /// <summary>The game's music and sound switches, if the audio is set up.</summary>
    public static AudioMixerScript? FindAudioSwitches() => GameObject.FindFirstObjectOfType<AudioMixerScript>();

    /// <summary>The quality component, if one runs.</summary>
    public static AutoSetGameQuality? FindQuality() => GameObject.FindFirstObjectOfType<AutoSetGameQuality>();

    /// <summary>The text under the sign-in buttons.</summary>
    public string AccountText => _account?.Value ?? string.Empty;

    /// <summary>The text under the share button.</summary>
    public string ShareText => _shareResult?.Value ?? string.Empty;

    public override void Awake()
    {
        var rect = GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        var canvas = GetComponent<Canvas>() ?? GameObject.AddComponent<Canvas>();
        canvas.SortingOrder = 40;
        var scaler = GetComponent<CanvasScaler>() ?? GameObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceWidth = Adapt.DevWidth;
        scaler.ReferenceHeight = Adapt.DevHeight;
        scaler.MatchWidthOrHeight = 0.5f;

        var backdrop = Box("Backdrop", Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, Backdrop);
        backdrop.GetComponent<Image>()!.RaycastTarget = true;
        var panel = Box("Panel", backdrop.Transform, Middle, Middle, Vector2.Zero, new(620f, 980f), PanelColor).Transform;
        Label("Title", panel, new(0f, 420f), new(560f, 80f), 56, TextAnchor.MiddleCenter, Accent).Value = "SETTINGS";

        Row(panel, "Music", 300f);
        AddButton(panel, "music", new(140f, 300f), new(200f, 76f), "ON");
        Row(panel, "Sound", 200f);
        AddButton(panel, "sound", new(140f, 200f), new(200f, 76f), "ON");

        Row(panel, "Quality", 100f);
        for (int i = 0; i < QualityNames.Length; i++)
            AddButton(panel, "quality" + i, new(-170f + i * 170f, 20f), new(160f, 70f), QualityNames[i], 28);

        Row(panel, "Account", -80f);
        AddButton(panel, "google", new(-135f, -160f), new(250f, 76f), "GOOGLE", 30);
        AddButton(panel, "facebook", new(135f, -160f), new(250f, 76f), "FACEBOOK", 30);
        _account = Label("AccountText", panel, new(0f, -235f), new(560f, 44f), 28, TextAnchor.MiddleCenter, Soft);
        _account.Value = "Not signed in";

        AddButton(panel, "share", new(0f, -315f), new(380f, 76f), "SHARE SCORE", 32);
        _shareResult = Label("ShareText", panel, new(0f, -385f), new(560f, 44f), 28, TextAnchor.MiddleCenter, Soft);

        AddButton(panel, "close", new(0f, -445f), new(300f, 70f), "CLOSE", 32);
        _buttons["close"].GetComponent<Image>()!.Color = Accent;
        _labels["close"].Color = Dark;

        SetMusic(true);
        SetSound(true);
        SetQuality(QualitySettings.GetQualityLevel());
    }

    /// <summary>Shows the music switch as on or off.</summary>
    public void SetMusic(bool on) => SetSwitch("music", on);

    /// <summary>Shows the sound switch as on or off.</summary>
    public void SetSound(bool on) => SetSwitch("sound", on);

    /// <summary>Marks the quality level (0 lowest to 2 highest) in use.</summary>
    public void SetQuality(int level)
    {
        for (int i = 0; i < QualityNames.Length; i++)
        {
            if (!_buttons.TryGetValue("quality" + i, out var b)) continue;
            b.GetComponent<Image>()!.Color = i == level ? Accent : Off;
            _labels["quality" + i].Color = i == level ? Dark : Color.White;
        }
    }

    /// <summary>The text under the sign-in buttons: the signed-in name, or what went wrong.</summary>
    public void SetAccount(string text)
    {
        if (_account is not null) _account.Value = text ?? string.Empty;
    }

    /// <summary>The text under the share button: the share's result.</summary>
    public void SetShareResult(string text)
    {
        if (_shareResult is not null) _shareResult.Value = text ?? string.Empty;
    }

    /// <summary>The button with this id (see <see cref="ButtonIds"/>), or none.</summary>
    public Button? FindButton(string id) => id is not null && _buttons.TryGetValue(id, out var b) ? b : null;

    /// <summary>The label on the button with this id, or an empty text.</summary>
    public string ButtonText(string id) => id is not null && _labels.TryGetValue(id, out var t) ? t.Value : string.Empty;

    /// <summary>Clicks the button with this id, as a pointer would (keys and tests); an unknown id is refused.</summary>
    public bool Click(string id)
    {
        var b = FindButton(id);
        if (b is null || !b.IsInteractable) return false;
        b.onClick.Invoke();
        return true;
    }

    private void SetSwitch(string id, bool on)
    {
        if (!_buttons.TryGetValue(id, out var b)) return;
        b.GetComponent<Image>()!.Color = on ? On : Off;
        _labels[id].Value = on ? "ON" : "OFF";
        _labels[id].Color = on ? Dark : Color.White;
    }

    private static readonly Vector2 Middle = new(0.5f, 0.5f);

    private static void Row(Transform panel, string title, float y)
        => Label(title + "Label", panel, new(-150f, y), new(240f, 60f), 36, TextAnchor.MiddleLeft, Color.White).Value = title.ToUpperInvariant();

    private void AddButton(Transform parent, string id, Vector2 pos, Vector2 size, string text, int fontSize = 34)
    {
        var go = Box(id, parent, Middle, Middle, pos, size, Off);
        var image = go.GetComponent<Image>()!;
        image.RaycastTarget = true;
        var button = go.AddComponent<Button>();
        button.TargetGraphic = image;
        button.onClick.Add(() => onButton.Invoke(id));
        _buttons[id] = button;
        var label = Label("Label", go.Transform, Vector2.Zero, Vector2.Zero, fontSize, TextAnchor.MiddleCenter, Color.White);
        var r = label.GetComponent<RectTransform>()!;
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        label.Value = text;
        _labels[id] = label;
    }

    private static RectTransform Place(GameObject go, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pos, Vector2 size)
    {
        go.Transform.SetParent(parent, false);
        var r = go.AddComponent<RectTransform>();
        r.AnchorMin = anchorMin;
        r.AnchorMax = anchorMax;
        r.Pivot = Middle;
        r.SizeDelta = size;
        r.AnchoredPosition = pos;
        return r;
    }

    private static GameObject Box(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pos, Vector2 size, Color color)
    {
        var go = new GameObject(name);
        Place(go, parent, anchorMin, anchorMax, pos, size);
        var img = go.AddComponent<Image>();
        img.Color = color;
        img.RaycastTarget = false;
        return go;
    }

    private static Text Label(string name, Transform parent, Vector2 pos, Vector2 size, int fontSize, TextAnchor align, Color color)
    {
        var go = new GameObject(name);
        Place(go, parent, Middle, Middle, pos, size);
        var t = go.AddComponent<Text>();
        t.FontSize = fontSize;
        t.Alignment = align;
        t.Color = color;
        t.RaycastTarget = false;
        return t;
    }
}
