using System.Collections.Concurrent;
using System.Numerics;
using GearHawks.Engine;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>
/// Development builds show script errors on screen as well as in the log: a panel across the top of the window with
/// the newest error's file, line and message and how many came before it. F1 dismisses it; the next error brings it
/// back. Errors arrive on whichever thread reported them and are shown on the main thread.
/// </summary>
public sealed class ScriptErrorOverlay : Behaviour
{
    /// <summary>The key that dismisses the panel.</summary>
    public const Key DismissKey = Key.F1;

    private readonly ConcurrentQueue<string> _incoming = new();
    private GameObject? _panel;
    private Text? _text;
    private int _count;

    /// <summary>The newest error shown, or null.</summary>
    public string? Shown { get; private set; }

    /// <summary>Whether the panel is up.</summary>
    public bool Visible => _panel is not null && _panel.ActiveSelf;

    /// <summary>Puts the overlay into the scene when this is a development build; otherwise does nothing.</summary>
    public static ScriptErrorOverlay? InstallIfDevelopment()
    {
        if (!ContentSettings.Development) return null;
        if (GameObject.FindFirstObjectOfType<ScriptErrorOverlay>() is { } existing) return existing;
        var go = new GameObject(nameof(ScriptErrorOverlay));
        DontDestroyOnLoad(go);
        return go.AddComponent<ScriptErrorOverlay>();
    }

    public override void OnEnable() => ScriptErrorLog.Reported += OnReported;

    public override void OnDisable() => ScriptErrorLog.Reported -= OnReported;

    private void OnReported(string line) => _incoming.Enqueue(line);

    public override void Update()
    {
        while (_incoming.TryDequeue(out var line))
        {
            _count++;
            Shown = line;
            Show();
        }
        if (Visible && Input.GetKeyDown(DismissKey)) _panel!.SetActive(false);
    }

    private void Show()
    {
        if (_panel is null) Build();
        string more = _count > 1 ? $"  ({_count - 1} earlier)" : "";
        _text!.Value = $"<b>script error</b>{more}   <color=#FFD27F>F1 to dismiss</color>\n{Escape(Wrap(Shown!))}";
        _panel!.SetActive(true);
    }

    // The error text is shown as it is, never read as markup.
    private static string Escape(string text) => text.Replace("<", "<\u200B", StringComparison.Ordinal);

    private void Build()
    {
        // A canvas of its own above everything, with the panel as a band across its top.
        var canvas = GameObject.AddComponent<Canvas>();
        canvas.SortingOrder = 32000;
        _panel = new GameObject("Panel");
        _panel.Transform.SetParent(Transform, false);
        var rect = _panel.AddComponent<RectTransform>();
        rect.AnchorMin = new Vector2(0f, 0.8f);
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = rect.OffsetMax = Vector2.Zero;
        var back = _panel.AddComponent<Image>();
        back.Color = new Color(0.3f, 0f, 0f, 0.88f);
        back.RaycastTarget = false;
        var label = new GameObject("Text");
        label.Transform.SetParent(_panel.Transform, false);
        var lr = label.AddComponent<RectTransform>();
        lr.AnchorMin = Vector2.Zero;
        lr.AnchorMax = Vector2.One;
        lr.OffsetMin = new Vector2(10f, 6f);
        lr.OffsetMax = new Vector2(-10f, -6f);
        _text = label.AddComponent<Text>();
        _text.FontSize = 14;
        _text.Color = Color.White;
        _text.RaycastTarget = false;
    }

    // The text is not wrapped by the widget: break the message at spaces into lines that fit a narrow window.
    internal static string Wrap(string text, int width = 56)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var paragraph in text.Split('\n'))
        {
            int column = 0;
            foreach (var word in paragraph.Split(' '))
            {
                if (column > 0 && column + 1 + word.Length > width)
                {
                    sb.Append('\n');
                    column = 0;
                }
                else if (column > 0)
                {
                    sb.Append(' ');
                    column++;
                }
                sb.Append(word);
                column += word.Length;
            }
            sb.Append('\n');
        }
        return sb.ToString().TrimEnd('\n');
    }
}
