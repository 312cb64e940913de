using System.Numerics;
using GearHawks.Engine;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>
/// The edge-of-screen locator: while its target is off screen, the marker runs along a track inset
/// <c>screenOffset</c> UI units from the edges of its rectangle, where the line from the target to the player
/// crosses the track, and its child "Arrow" points from the player toward the target. A target on screen parks the
/// marker far out of view at (10000, 10000).
/// </summary>
[Patchable]
public sealed class UILocationScript : Behaviour
{
    private GameObject? _target;
    private GameObject? _master;
    private RectTransform? _parentRect;
    private RectTransform? _rectTransform;
    private RectTransform? _arrowRectTransform;
    private float _screenOffset = 85f;
    private bool _isShowArrow = true;
    private Vector2 _p1, _p2, _p3, _p4;
    private Vector2 _crossPoint;
    private Vector2 _outside = new(10000f, 10000f);
    private Vector3 _arrowEulerAngles;

    /// <summary>Where the line to the target crossed the track last.</summary>
    public Vector2 CrossPoint => _crossPoint;

    /// <summary>Keeps the rectangle, the player, the target and the look, and lays out the track's corners.</summary>
    public void Init(RectTransform? parentRect, GameObject? master, GameObject? target, float screenOffset, bool isShowArrow)
    {
        _parentRect = parentRect;
        _master = master;
        _target = target;
        _screenOffset = screenOffset;
        _isShowArrow = isShowArrow;
        var size = parentRect is { IsAlive: true } r ? r.Rect.Size : Vector2.Zero;
        _p1 = new Vector2(screenOffset, screenOffset);
        _p2 = new Vector2(size.X - screenOffset, screenOffset);
        _p3 = new Vector2(size.X - screenOffset, size.Y - screenOffset);
        _p4 = new Vector2(screenOffset, size.Y - screenOffset);
        FindParts();
    }

    public override void Start()
    {
        FindParts();
        _crossPoint = Vector2.Zero;
        _outside = new Vector2(10000f, 10000f);
    }

    private void FindParts()
    {
        _rectTransform ??= GetComponent<RectTransform>();
        _arrowRectTransform ??= Transform.Find("Arrow")?.GameObject.GetComponent<RectTransform>();
    }

    public override void Update()
    {
        if (EngineObject.IsNull(_target) || EngineObject.IsNull(_master) || EngineObject.IsNull(_rectTransform)) return;
        var cam = Camera.Main;
        if (cam is null) return;
        var screen = cam.WorldToScreenPoint(_target!.Transform.Position);
        // A point behind the camera projects mirrored, so it says nothing about the screen's edges.
        if (!(screen.Z > 0f)) return;
        if (screen.X >= 0f && screen.X <= Screen.Width && screen.Y >= 0f && screen.Y <= Screen.Height)
        {
            _rectTransform!.AnchoredPosition = _outside;
            return;
        }
        var m = UITool.WorldPositionToLocalRect(_parentRect, _master!.Transform.Position);
        var t = UITool.WorldPositionToLocalRect(_parentRect, _target.Transform.Position);
        if (MathUtil.getCrossPoint(t, m, _p1, _p2, out var cross)
            || MathUtil.getCrossPoint(t, m, _p2, _p3, out cross)
            || MathUtil.getCrossPoint(t, m, _p3, _p4, out cross)
            || MathUtil.getCrossPoint(t, m, _p1, _p4, out cross))
        {
            _crossPoint = cross;
            _rectTransform!.AnchoredPosition = cross;
        }
        if (_isShowArrow && _arrowRectTransform is { IsAlive: true } arrow)
        {
            float a = MathF.Atan2(t.Y - m.Y, t.X - m.X) * 180f / MathF.PI;
            _arrowEulerAngles = new Vector3(_arrowEulerAngles.X, _arrowEulerAngles.Y, a);
            arrow.Transform.LocalEulerAngles = _arrowEulerAngles;
        }
    }

    /// <summary>The arrow's angles (degrees) as last set.</summary>
    public Vector3 ArrowEulerAngles => _arrowEulerAngles;
}
