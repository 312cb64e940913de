using System.Numerics;
using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// The UI layer the battle widgets live in: an overlay canvas scaled against the 750 × 1334 design size, drawn
/// under the HUD. Bars, numbers and hints live in <see cref="Layer"/>, whose local origin is the screen's middle (their
/// templates anchor there); the edge locator lives in <see cref="CornerLayer"/>, whose origin is the bottom-left
/// corner, as its track expects.
/// </summary>
public sealed class WidgetLayer : Behaviour
{
    private RectTransform? _layer;
    private RectTransform? _corner;
    private RectTransform? _scoreAnchor;

    /// <summary>The widgets' parent rectangle.</summary>
    public RectTransform Layer => _layer ?? throw new InvalidOperationException("the widget layer is not built yet");

    /// <summary>The locator's parent rectangle: origin at the bottom-left corner.</summary>
    public RectTransform CornerLayer => _corner ?? throw new InvalidOperationException("the widget layer is not built yet");

    /// <summary>Where crystals fly to: beside the HUD's score, top right.</summary>
    public RectTransform ScoreAnchor => _scoreAnchor ?? throw new InvalidOperationException("the widget layer is not built yet");

    public override void Awake()
    {
        var canvas = GetComponent<Canvas>() ?? GameObject.AddComponent<Canvas>();
        canvas.SortingOrder = 5;
        var scaler = GetComponent<CanvasScaler>() ?? GameObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceWidth = Adapt.DevWidth;
        scaler.ReferenceHeight = Adapt.DevHeight;
        scaler.MatchWidthOrHeight = 0.5f;
        canvas.Refresh();
        _layer = Stretched("Layer", new Vector2(0.5f, 0.5f));
        _corner = Stretched("CornerLayer", Vector2.Zero);
        _scoreAnchor = WidgetTemplates.Rect("ScoreAnchor", _layer.Transform, new Vector2(10f, 10f));
        _scoreAnchor.AnchorMin = _scoreAnchor.AnchorMax = Vector2.One;
        _scoreAnchor.AnchoredPosition = new Vector2(-150f, -60f);
    }

    private RectTransform Stretched(string name, Vector2 pivot)
    {
        var rect = WidgetTemplates.Rect(name, Transform, Vector2.Zero);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.Pivot = pivot;
        rect.AnchoredPosition = Vector2.Zero;
        return rect;
    }

    /// <summary>A rectangle placed at a unit's projected position, for flights that start over a unit; none when it does not project.</summary>
    public RectTransform? MarkerAt(RectTransform? reuse, Vector3 world)
    {
        if (!UITool.CheckWorldPositionToLocalRect(Layer, world, out var local)) return null;
        var rect = reuse is { IsAlive: true } ? reuse : WidgetTemplates.Rect("From", Layer.Transform, new Vector2(4f, 4f));
        rect.AnchoredPosition = local;
        return rect;
    }
}
