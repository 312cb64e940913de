/*
 * Scrolls the content by changing its anchored position, driven by pointer drags, the normalised
 * position setters and attached scrollbars. No scroll position is stored: ContentBounds measures
 * the content in the viewport's local space whenever it is needed. The setters and Clamp move
 * through MoveContent, while OnDrag places the content itself from the values OnBeginDrag took,
 * then clamps it. Both paths refresh the bars and raise onValueChanged. Bars report back through
 * the same setters, so _updatingBars marks the changes that come from here.
 */
using System.Numerics;

namespace GearHawks.Engine;

/// <summary>
/// A viewport over a larger content rectangle that the pointer drags. The content stays inside the viewport's
/// bounds (clamped). Normalised positions run from 0 (left or bottom) to 1 (right or top); attached scrollbars
/// follow the content and move it. Drag events reach every handler on the scroll view's object, so a list component
/// beside it sees the same drags.
/// </summary>
public sealed class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public sealed class ScrollRectEvent : EngineEvent<Vector2>;

    [SerializeField]
    private Scrollbar? _horizontalBar;
    [SerializeField]
    private Scrollbar? _verticalBar;
    private Vector2 _pointerStartLocal;
    private Vector2 _contentStart;
    private bool _updatingBars;

#pragma warning disable IDE1006 // script-facing name
    public readonly ScrollRectEvent onValueChanged = new();
#pragma warning restore IDE1006

    public RectTransform? Content { get; set; }
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public bool IsDragging { get; private set; }

    public override void Awake()
    {
        // Bars set by a template arrive without their listeners.
        _horizontalBar?.onValueChanged.Remove(OnHorizontalBar);
        // Removing first keeps a bar that was already hooked up through its property from calling
        // the handler twice per change.
        _horizontalBar?.onValueChanged.Add(OnHorizontalBar);
        _verticalBar?.onValueChanged.Remove(OnVerticalBar);
        _verticalBar?.onValueChanged.Add(OnVerticalBar);
    }

    /// <summary>
    /// Reading this can change the object: with no viewport set and no RectTransform on the object,
    /// it adds one. The result is not cached in Viewport.
    /// </summary>
    public RectTransform ViewRect => Viewport ?? GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    public Scrollbar? HorizontalScrollbar
    {
        get => _horizontalBar;
        set
        {
            // The old bar is unhooked before the field changes, or it would go on scrolling this
            // content after being replaced.
            _horizontalBar?.onValueChanged.Remove(OnHorizontalBar);
            _horizontalBar = value;
            _horizontalBar?.onValueChanged.Add(OnHorizontalBar);
            UpdateBars();
        }
    }

    public Scrollbar? VerticalScrollbar
    {
        get => _verticalBar;
        set
        {
            _verticalBar?.onValueChanged.Remove(OnVerticalBar);
            _verticalBar = value;
            _verticalBar?.onValueChanged.Add(OnVerticalBar);
            UpdateBars();
        }
    }

    /// <summary>
    /// Ignores values that UpdateBars has just written. A bar with 3 steps shows content at 0.4 as
    /// 0.5; without the guard that rounded value would come back and pull the content to 0.5.
    /// </summary>
    private void OnHorizontalBar(float v) { if (!_updatingBars) HorizontalNormalizedPosition = v; }
    private void OnVerticalBar(float v) { if (!_updatingBars) VerticalNormalizedPosition = v; }

    /// <summary>The content's rectangle in the viewport's local space.</summary>
    private Rect ContentBounds()
    {
        if (Content is null) return default;
        Span<Vector3> corners = stackalloc Vector3[4];
        Content.GetWorldCorners(corners);
        var view = ViewRect.Transform;
        // Two opposite corners are enough while the content is not rotated against the viewport.
        // The Min and Max below keep the rectangle the right way round if an axis is mirrored.
        var a = view.InverseTransformPoint(corners[0]);
        var b = view.InverseTransformPoint(corners[2]);
        return Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    public float HorizontalNormalizedPosition
    {
        get => Normalized(0);
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get => Normalized(1);
        set => SetNormalized(1, value);
    }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalized(0, value.X); SetNormalized(1, value.Y); }
    }

    private float Normalized(int axis)
    {
        var c = ContentBounds();
        var v = ViewRect.Rect;
        float cMin = axis == 0 ? c.XMin : c.YMin, cSize = axis == 0 ? c.Width : c.Height;
        float vMin = axis == 0 ? v.XMin : v.YMin, vSize = axis == 0 ? v.Width : v.Height;
        // Content that fits has no scroll range, and equal sizes would divide by zero, so the
        // answer is just one end: 1 if the content starts before the viewport, otherwise 0.
        if (cSize <= vSize) return vMin > cMin ? 1f : 0f;
        // With a viewport from 0 to 100 and content from -50 to 250, this is 50 / (300 - 100) =
        // 0.25.
        return (vMin - cMin) / (cSize - vSize);
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content is null) return;
        value = Maths.Clamp01(value);
        var c = ContentBounds();
        var v = ViewRect.Rect;
        float cMin = axis == 0 ? c.XMin : c.YMin, cSize = axis == 0 ? c.Width : c.Height;
        float vMin = axis == 0 ? v.XMin : v.YMin, vSize = axis == 0 ? v.Width : v.Height;
        // The inverse of Normalized: 0 lines up the left or bottom edges, 1 the right or top ones.
        // For a viewport from 0 to 100 and content 300 long, 0.5 wants the content to start at
        // -100.
        float wantMin = vMin - value * (cSize - vSize);
        MoveContent(axis, wantMin - cMin);
    }

    private void MoveContent(int axis, float viewDelta)
    {
        // A move of exactly zero ends here, so setting the position the content already has raises
        // no event.
        if (Content is null || viewDelta == 0f) return;
        // The delta is in the viewport's space; content moves in its parent's space.
        var view = ViewRect.Transform;
        var world = view.TransformVector(axis == 0 ? new Vector3(viewDelta, 0, 0) : new Vector3(0, viewDelta, 0));
        var parent = Content.Transform.Parent;
        var local = parent is null ? world : parent.InverseTransformVector(world);
        Content.AnchoredPosition += new Vector2(local.X, local.Y);
        UpdateBars();
        onValueChanged.Invoke(NormalizedPosition);
    }

    /// <summary>Keeps the content inside the viewport where it is larger, and at the start edge where it is smaller.</summary>
    private void Clamp()
    {
        for (int axis = 0; axis < 2; axis++)
        {
            // Measured again for each axis, because correcting the first one has already moved the
            // content.
            var c = ContentBounds();
            var v = ViewRect.Rect;
            float cMin = axis == 0 ? c.XMin : c.YMin, cMax = axis == 0 ? c.XMax : c.YMax;
            float vMin = axis == 0 ? v.XMin : v.YMin, vMax = axis == 0 ? v.XMax : v.YMax;
            float delta = 0f;
            // Content that fits is held at the left horizontally but at the top vertically, hence
            // the max edges for the y axis. Both axes are corrected, even one whose dragging is
            // switched off.
            if (cMax - cMin <= vMax - vMin) delta = axis == 0 ? vMin - cMin : vMax - cMax;
            else if (cMin > vMin) delta = vMin - cMin;
            else if (cMax < vMax) delta = vMax - cMax;
            // The tolerance keeps float rounding from causing tiny moves, each of which would
            // raise the event.
            if (MathF.Abs(delta) > 1e-4f) MoveContent(axis, delta);
        }
    }

    private void UpdateBars()
    {
        _updatingBars = true;
        try
        {
            var c = ContentBounds();
            var v = ViewRect.Rect;
            if (_horizontalBar is { IsDestroyed: false } h)
            {
                // The handle covers the visible share: a viewport 200 wide over content 800 wide
                // gives 0.25. Content without width gives a full handle instead of a division by
                // zero.
                h.Size = c.Width > 0 ? Maths.Clamp01(v.Width / c.Width) : 1f;
                h.Value = HorizontalNormalizedPosition;
            }
            if (_verticalBar is { IsDestroyed: false } vb)
            {
                vb.Size = c.Height > 0 ? Maths.Clamp01(v.Height / c.Height) : 1f;
                vb.Value = VerticalNormalizedPosition;
            }
        }
        finally { _updatingBars = false; }
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (Content is null) return;
        IsDragging = true;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out _pointerStartLocal);
        _contentStart = Content.AnchoredPosition;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!IsDragging || Content is null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out var local)) return;
        // Measured from the start of the drag, not from the last step, so clamping loses nothing:
        // a pointer pulled 50 units past the edge must come back those 50 before the content moves
        // again.
        var delta = local - _pointerStartLocal;
        var target = _contentStart + new Vector2(Horizontal ? delta.X : 0f, Vertical ? delta.Y : 0f);
        Content.AnchoredPosition = target;
        // Clamp raises onValueChanged itself for each axis it corrects, so listeners may be called
        // up to three times in one drag step; the last call has the final position.
        Clamp();
        UpdateBars();
        onValueChanged.Invoke(NormalizedPosition);
    }

    public void OnEndDrag(PointerEventData eventData) => IsDragging = false;
}
