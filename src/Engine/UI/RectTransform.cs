using System.Numerics;

namespace GearHawks.Engine;

/// <summary>Told when the size of the rectangle on its object changed.</summary>
public interface IRectTransformDimensionsChange
{
    void OnRectTransformDimensionsChange();
}

/// <summary>
/// The layout rectangle of a UI element. Its anchors are fractions of the parent rectangle; the pivot is a fraction
/// of its own rectangle; <see cref="AnchoredPosition"/> places the pivot relative to the anchor reference point and
/// <see cref="SizeDelta"/> is the size beyond the distance between the anchors. It drives its object's transform:
/// the local position is the pivot in the parent's space, whose origin is the parent's pivot.
/// </summary>
public sealed class RectTransform : Component
{
    [SerializeField]
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    [SerializeField]
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    [SerializeField]
    private Vector2 _pivot = new(0.5f, 0.5f);
    [SerializeField]
    private Vector2 _anchoredPosition;
    [SerializeField]
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _lastSize = new(float.NaN, float.NaN);
    private Vector2 _placed = new(float.NaN, float.NaN);
    private bool _refreshing;

    public Vector2 AnchorMin { get => _anchorMin; set { _anchorMin = value; Refresh(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { _anchorMax = value; Refresh(); } }
    public Vector2 Pivot { get => _pivot; set { _pivot = value; Refresh(); } }
    public Vector2 AnchoredPosition
    {
        get { AdoptTransformMove(); return _anchoredPosition; }
        set { AdoptTransformMove(); _anchoredPosition = value; Refresh(); }
    }

    /// <summary>A script that moved the transform itself moved the rectangle: the anchored position follows.</summary>
    private void AdoptTransformMove()
    {
        if (float.IsNaN(_placed.X) || DrivenSize is not null || IsDestroyed) return;
        var lp = Transform.LocalPosition;
        if (lp.X == _placed.X && lp.Y == _placed.Y) return;
        _anchoredPosition += new Vector2(lp.X - _placed.X, lp.Y - _placed.Y);
        _placed = new Vector2(lp.X, lp.Y);
    }
    public Vector2 SizeDelta { get => _sizeDelta; set { _sizeDelta = value; Refresh(); } }

    public Vector3 AnchoredPosition3D
    {
        get => new(_anchoredPosition.X, _anchoredPosition.Y, Transform.LocalPosition.Z);
        set
        {
            var lp = Transform.LocalPosition;
            Transform.LocalPosition = lp with { Z = value.Z };
            AnchoredPosition = new Vector2(value.X, value.Y);
        }
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var delta = value - OffsetMin;
            _sizeDelta -= delta;
            _anchoredPosition += delta * (Vector2.One - _pivot);
            Refresh();
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var delta = value - OffsetMax;
            _sizeDelta += delta;
            _anchoredPosition += delta * _pivot;
            Refresh();
        }
    }

    /// <summary>The rectangle of the nearest parent, or none at the top.</summary>
    public RectTransform? ParentRectTransform => Transform.Parent?.GameObject.GetComponent<RectTransform>();

    /// <summary>The rectangle in its own local space: the pivot is the origin.</summary>
    public Rect Rect
    {
        get
        {
            var size = ComputeSize();
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Set by a canvas for its root rectangle, which is sized by the screen, not by a parent.</summary>
    internal Vector2? DrivenSize { get; set; }

    private Vector2 ComputeSize()
    {
        if (DrivenSize is { } driven) return driven;
        var parent = ParentRectTransform;
        var parentSize = parent?.Rect.Size ?? Vector2.Zero;
        return (_anchorMax - _anchorMin) * parentSize + _sizeDelta;
    }

    /// <summary>Where the pivot sits in the parent's local space.</summary>
    private Vector2 ComputeLocalPivot()
    {
        var parent = ParentRectTransform;
        if (parent is null || DrivenSize is not null) return _anchoredPosition;
        var pr = parent.Rect;
        var anchorRef = pr.Min + (_anchorMin + (_anchorMax - _anchorMin) * _pivot) * pr.Size;
        return anchorRef + _anchoredPosition;
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var parentSize = ParentRectTransform?.Rect.Size ?? Vector2.Zero;
        int i = (int)axis;
        var sd = _sizeDelta;
        if (i == 0) sd.X = size - parentSize.X * (_anchorMax.X - _anchorMin.X);
        else sd.Y = size - parentSize.Y * (_anchorMax.Y - _anchorMin.Y);
        SizeDelta = sd;
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("corners needs room for 4 points", nameof(corners));
        GetLocalCorners(corners);
        var m = Transform.LocalToWorldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    public void GetLocalCorners(Span<Vector3> corners)
    {
        var r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0);
        corners[1] = new Vector3(r.XMin, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.YMin, 0);
    }

    /// <summary>
    /// Recomputes the transform from the layout values, then the children; raises the resize callbacks of the
    /// objects whose size changed.
    /// </summary>
    public void Refresh()
    {
        if (_refreshing || IsDestroyed) return;
        _refreshing = true;
        try
        {
            AdoptTransformMove();
            var p = ComputeLocalPivot();
            if (DrivenSize is null)
            {
                var lp = Transform.LocalPosition;
                if (lp.X != p.X || lp.Y != p.Y) Transform.LocalPosition = new Vector3(p.X, p.Y, lp.Z);
                _placed = p;
            }
            var size = ComputeSize();
            bool resized = size != _lastSize;
            _lastSize = size;
            var t = Transform;
            for (int i = 0; i < t.ChildCount; i++)
                t.GetChild(i).GameObject.GetComponent<RectTransform>()?.Refresh();
            if (resized) NotifyResized();
        }
        finally { _refreshing = false; }
    }

    private void NotifyResized()
    {
        var comps = GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not IRectTransformDimensionsChange listener || comps[i].IsDestroyed) continue;
            try { listener.OnRectTransformDimensionsChange(); }
            catch (Exception e) when (!EngineLog.IsFatal(e)) { EngineLog.LogException(e); }
        }
    }
}

public enum RectAxis { Horizontal = 0, Vertical = 1 }
