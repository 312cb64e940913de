/*
 * Maps a value in a range to a fraction for drawing, and a pointer position to a fraction for
 * input. Presses and drags go through SetFromPointer to NormalizedValue and on to Set, where
 * direct assignments and changes of the limits also arrive. Set stores the value and moves the
 * anchors before it raises the event. Reversed directions flip the fraction only when drawing and
 * when reading the pointer, so the stored value never depends on Direction.
 */
using System.Numerics;

namespace GearHawks.Engine;

public enum SliderDirection { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> (whole numbers if asked). The fill rectangle's
/// anchors and the handle follow the value; pressing or dragging over the slider sets it.
/// <see cref="onValueChanged"/> is raised when the value really changes.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    public sealed class SliderEvent : EngineEvent<float>;

    [SerializeField]
    private float _value;
    [SerializeField]
    private float _min;
    [SerializeField]
    private float _max = 1f;

#pragma warning disable IDE1006 // script-facing name
    public readonly SliderEvent onValueChanged = new();
#pragma warning restore IDE1006

    public RectTransform? FillRect { get; set; }
    public RectTransform? HandleRect { get; set; }
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    public bool WholeNumbers { get; set; }

    /// <summary>
    /// Setting a limit applies the current value again, which may change it and raise the event:
    /// with value 8, lowering the maximum to 5 makes the value 5.
    /// </summary>
    public float MinValue { get => _min; set { _min = value; Set(_value, true); } }
    public float MaxValue { get => _max; set { _max = value; Set(_value, true); } }

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>The value as a fraction 0..1 of the range.</summary>
    public float NormalizedValue
    {
        // An empty range would divide by zero, so it counts as 0.
        get => _max == _min ? 0f : Maths.InverseLerp(_min, _max, _value);
        // For a range from 10 to 20, 0.25 gives 12.5. Limits in reverse order work too: from 10 to
        // 0 it gives 7.5.
        set => Value = _min + (_max - _min) * Maths.Clamp01(value);
    }

    /// <summary>Sets the value without raising the event.</summary>
    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        if (float.IsNaN(v)) v = _min;
        // Math.Clamp throws when its lower limit is above the upper one, so the limits are put in
        // order first.
        float lo = Math.Min(_min, _max), hi = Math.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        // Compared after clamping and rounding, so input that ends at the same value raises
        // nothing.
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    private bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Vertical ? 1 : 0;
        if (FillRect is { IsDestroyed: false } fill)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            // The fill grows from the start edge, or from the far edge when reversed: at 0.3 it
            // spans 0 to 0.3, or 0.7 to 1.
            if (Reversed) Set(ref min, axis, 1f - n); else Set(ref max, axis, n);
            fill.AnchorMin = min;
            fill.AnchorMax = max;
        }
        if (HandleRect is { IsDestroyed: false } handle)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            float p = Reversed ? 1f - n : n;
            // Both anchors get the same position along the axis, so the handle keeps its own
            // length there while it stretches across the other axis.
            Set(ref min, axis, p);
            Set(ref max, axis, p);
            handle.AnchorMin = min;
            handle.AnchorMax = max;
        }
    }

    private static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else v.Y = value;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        // The value jumps to the pointer on the press itself, without waiting for a drag.
        if (IsInteractable) SetFromPointer(eventData);
    }

    /// <summary>
    /// Nothing to record here, since each drag step works from the pointer's absolute position.
    /// </summary>
    public void OnBeginDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable) SetFromPointer(eventData);
    }

    private void SetFromPointer(PointerEventData e)
    {
        var area = (FillRect?.ParentRectTransform) ?? GetComponent<RectTransform>();
        if (area is null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(area, e.Position, e.PressEventCamera, out var local)) return;
        var r = area.Rect;
        // In an area 200 high, a pointer 50 above the bottom gives 0.25, which TopToBottom turns
        // into 0.75. An area without length gives 0 instead of dividing by zero.
        float t = Vertical ? (r.Height > 0 ? (local.Y - r.YMin) / r.Height : 0f) : (r.Width > 0 ? (local.X - r.XMin) / r.Width : 0f);
        NormalizedValue = Reversed ? 1f - t : t;
    }
}
