/*
 * Turns a value and a size into handle anchors, and pointer drags back into a value. Every change
 * of value goes through Set, which cleans it, stores it, redraws the handle and only then raises
 * the event, so a listener reading Value sees the new one. Dragging needs a HandleRect with a
 * parent, as that parent serves as the track.
 */
using System.Numerics;

namespace GearHawks.Engine;

/// <summary>
/// A handle that covers <see cref="Size"/> of its track at position <see cref="Value"/> (0..1). Dragging the handle
/// moves the value; <see cref="onValueChanged"/> is raised when it really changes.
/// </summary>
public sealed class Scrollbar : Selectable, IDragHandler, IBeginDragHandler
{
    public sealed class ScrollEvent : EngineEvent<float>;

    [SerializeField]
    private float _value;
    [SerializeField]
    private float _size = 0.2f;
    private Vector2 _dragOffset;

#pragma warning disable IDE1006 // script-facing name
    public readonly ScrollEvent onValueChanged = new();
#pragma warning restore IDE1006

    public RectTransform? HandleRect { get; set; }
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    /// <summary>0 or 1: any value; more: the value snaps to that many steps.</summary>
    public int NumberOfSteps { get; set; }

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    public float Size
    {
        get => _size;
        set { _size = Maths.Clamp01(value); UpdateVisuals(); }
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        v = float.IsNaN(v) ? 0f : Maths.Clamp01(v);
        // With 5 steps the stops are 0, 0.25, 0.5, 0.75 and 1: 0.6 becomes 2.4, rounds to 2 and
        // gives 0.5.
        if (NumberOfSteps > 1) v = MathF.Round(v * (NumberOfSteps - 1)) / (NumberOfSteps - 1);
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    private bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void UpdateVisuals()
    {
        if (HandleRect is not { IsDestroyed: false } h) return;
        float v = Reversed ? 1f - _value : _value;
        // Only the part of the track not covered by the handle is travel: value 0.5 with size 0.2
        // puts the handle from 0.4 to 0.6.
        float start = v * (1f - _size);
        Vector2 min = Vector2.Zero, max = Vector2.One;
        if (Vertical) { min.Y = start; max.Y = start + _size; }
        else { min.X = start; max.X = start + _size; }
        h.AnchorMin = min;
        h.AnchorMax = max;
    }

    public void OnBeginDrag(PointerEventData eventData) => _dragOffset = Vector2.Zero;

    public void OnDrag(PointerEventData eventData)
    {
        if (!IsInteractable) return;
        var track = HandleRect?.ParentRectTransform;
        if (track is null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(track, eventData.Position, eventData.PressEventCamera, out var local)) return;
        var r = track.Rect;
        float length = (Vertical ? r.Height : r.Width) * (1f - _size);
        // A handle that fills the track has no travel, and dividing by it would fail.
        if (length <= 0f) return;
        // Half the handle is taken off so that its middle follows the pointer: on a track 100 long
        // with size 0.2, a pointer at 50 gives 40 of 80, so 0.5. Set clamps pointers beyond the
        // ends.
        float pos = (Vertical ? local.Y - r.YMin : local.X - r.XMin) - (Vertical ? r.Height : r.Width) * _size * 0.5f - (Vertical ? _dragOffset.Y : _dragOffset.X);
        float t = pos / length;
        Value = Reversed ? 1f - t : t;
    }
}
