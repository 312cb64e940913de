/*
 * Each call looks up the widget on the given node afresh and writes to it, keeping no state; when
 * the widget is missing, a write is skipped without an error.
 */
using System.Numerics;
using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>The launch screen's view calls over the engine's UI widgets: <see cref="Text"/>, <see cref="Slider"/>, <see cref="Button"/>.</summary>
public sealed class EngineLaunchUiBackend : ILaunchUiBackend
{
    public void SetText(Transform node, string text)
    {
        // The node's own label comes before one below it, so callers may pass the label or its
        // container.
        var label = node.GameObject.GetComponent<Text>() ?? node.GameObject.GetComponentInChildren<Text>(true);
        if (label is not null) label.Value = text;
    }

    public void SetSliderValue(Transform node, float value)
    {
        var slider = node.GameObject.GetComponent<Slider>();
        if (slider is not null) slider.NormalizedValue = value;
    }

    /// <summary>
    /// A node without a slider reads 0, just like an empty bar.
    /// </summary>
    public float GetSliderValue(Transform node) => node.GameObject.GetComponent<Slider>()?.NormalizedValue ?? 0f;

    public void SetCanvasMatch(GameObject layer, float matchWidthOrHeight)
    {
        var scaler = layer.GetComponent<CanvasScaler>() ?? layer.GetComponentInParent<CanvasScaler>();
        if (scaler is not null) scaler.MatchWidthOrHeight = matchWidthOrHeight;
    }

    public void FillParent(GameObject node)
    {
        var rect = node.GetComponent<RectTransform>();
        if (rect is null) return;
        // Zero offsets put the edges on the anchors, which stay unchanged, so the node fills its
        // parent only if they already span it.
        rect.OffsetMin = Vector2.Zero;
        rect.OffsetMax = Vector2.Zero;
    }

    public void BindClick(Transform node, Action onClick)
    {
        var button = node.GameObject.GetComponent<Button>() ?? node.GameObject.GetComponentInChildren<Button>(true);
        // Adds a handler and removes none, so bind each button once.
        button?.onClick.Add(onClick);
    }
}
