using System.Numerics;

namespace GearHawks.Engine;

public enum RenderMode { ScreenSpaceOverlay = 0, ScreenSpaceCamera = 1, WorldSpace = 2 }

/// <summary>
/// The root of a UI tree. In screen space its root rectangle covers the screen (overlay) or its camera's viewport,
/// divided by the scale factor; in overlay mode world units are screen pixels, over a camera the root sits on the
/// plane <see cref="PlaneDistance"/> in front of the camera, sized so that one canvas unit covers
/// <see cref="ScaleFactor"/> pixels. Graphics draw in depth-first order, later ones on top.
/// </summary>
public sealed class Canvas : Behaviour
{
    private RectTransform? _rect;
    [SerializeField]
    private float _scaleFactor = 1f;

    public Canvas() => RenderWorld.Canvases.Add(this);

    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;
    public Camera? WorldCamera { get; set; }
    public float PlaneDistance { get; set; } = 100f;
    public int SortingOrder { get; set; }

    /// <summary>Pixels per canvas unit; a <see cref="CanvasScaler"/> on the object sets it.</summary>
    public float ScaleFactor
    {
        get => _scaleFactor;
        set => _scaleFactor = value > 0f && float.IsFinite(value) ? value : 1f;
    }

    public RectTransform RectTransform => _rect ??= GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>The camera that shows the canvas; none for overlay canvases.</summary>
    public Camera? EventCamera => RenderMode == RenderMode.ScreenSpaceOverlay ? null : WorldCamera;

    /// <summary>A nested canvas draws as part of its root canvas.</summary>
    public bool IsRootCanvas => Transform.Parent?.GameObject.GetComponentInParent<Canvas>() is null;

    /// <summary>The pixel area the canvas covers.</summary>
    public Rect PixelRect
    {
        get
        {
            var cam = EventCamera;
            return cam is not null && !cam.IsDestroyed ? cam.PixelRect : new Rect(0, 0, Screen.Width, Screen.Height);
        }
    }

    public override void Awake() => _ = RectTransform;

    /// <summary>Places and sizes the root rectangle for the current screen, then lays out the tree.</summary>
    public void Refresh()
    {
        if (RenderMode == RenderMode.WorldSpace || !IsRootCanvas) { RectTransform.Refresh(); return; }
        GetComponent<CanvasScaler>()?.Apply(this);
        var px = PixelRect;
        var rt = RectTransform;
        rt.DrivenSize = new Vector2(px.Width / _scaleFactor, px.Height / _scaleFactor);
        var cam = EventCamera;
        var t = Transform;
        if (cam is null || cam.IsDestroyed)
        {
            t.Position = new Vector3(px.Center.X, px.Center.Y, 0f);
            t.Rotation = Quaternion.Identity;
            t.LocalScale = new Vector3(_scaleFactor, _scaleFactor, _scaleFactor);
        }
        else
        {
            float d = PlaneDistance;
            float h = px.Height > 0 ? px.Height : 1f;
            float unitsPerPixel = cam.Orthographic
                ? 2f * cam.OrthographicSize / h
                : 2f * d * MathF.Tan(cam.FieldOfView * 0.5f * Maths.Deg2Rad) / h;
            t.Position = cam.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, d));
            t.Rotation = cam.Transform.Rotation;
            float s = unitsPerPixel * _scaleFactor;
            t.LocalScale = new Vector3(s, s, s);
        }
        // The root's pivot is its centre, so the rectangle is centred on the placed position.
        if (rt.Pivot != new Vector2(0.5f, 0.5f)) rt.Pivot = new Vector2(0.5f, 0.5f);
        else rt.Refresh();
    }

    /// <summary>Lays out every canvas; the renderer calls this before it draws the UI.</summary>
    public static void RefreshAll()
    {
        var list = RenderWorld.Canvases;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsActiveAndEnabled) continue;
            try { c.Refresh(); }
            catch (Exception e) when (!EngineLog.IsFatal(e)) { EngineLog.LogException(e); }
        }
    }

    /// <summary>Root canvases in draw order into a reused list: by camera depth (overlay last), then sorting order.</summary>
    public static void SortedRoots(List<Canvas> into)
    {
        into.Clear();
        var all = RenderWorld.Canvases;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.IsActiveAndEnabled || !c.IsRootCanvas || c.RenderMode == RenderMode.WorldSpace) continue;
            int j = into.Count;
            into.Add(c);
            while (j > 0 && Order(into[j - 1]).CompareTo(Order(c)) > 0) { into[j] = into[j - 1]; j--; }
            into[j] = c;
        }
    }

    private static (float, int) Order(Canvas c) => (c.EventCamera is { } cam ? cam.Depth : float.MaxValue, c.SortingOrder);

    internal override void OnRemoved()
    {
        RenderWorld.Canvases.Remove(this);
        base.OnRemoved();
    }
}
