using System.Numerics;

namespace GearHawks.Engine;

/// <summary>
/// Sends pointer events to UI elements. Each frame it reads the primary pointer, finds the topmost graphic under it
/// (raycast targets on active canvases, later-drawn first, not behind a blocking canvas group), and raises down, up,
/// click (press and release on the same object without a drag), begin-drag, drag and end-drag. An event goes to
/// every handler component on the nearest object, from the hit one up, that has one for it.
/// </summary>
public sealed class EventSystem : Behaviour
{
    private readonly PointerEventData _data = new();
    private readonly List<Canvas> _canvases = [];
    private bool _wasDown;

    public static EventSystem? Current { get; private set; }

    /// <summary>The pointer read each frame: the engine's input unless a host or test sets another; none reads nothing.</summary>
    public static IPointerSource? PointerSource { get; set; } = InputPointer.Instance;

    /// <summary>Pixels a pressed pointer must move before a drag starts.</summary>
    public int PixelDragThreshold { get; set; } = 10;

    public PointerEventData PointerData => _data;

    private static readonly Func<Vector2, bool> OverUiHook = static p => Current is { } es && es.RaycastTop(p, out _) is not null;

    public override void Awake()
    {
        Current ??= this;
        // Game code asks the input layer whether a touch is over the UI; the answer comes from here.
        Input.PointerOverUIHook = OverUiHook;
    }

    public override void OnEnable() => Current ??= this;

    public override void OnDisable()
    {
        if (Current == this) Current = null;
    }

    internal static void ResetStatics()
    {
        Current = null;
        PointerSource = InputPointer.Instance;
    }

    /// <summary>Whether the primary pointer is over a UI raycast target now.</summary>
    public bool IsPointerOverGameObject()
    {
        var src = PointerSource;
        return src is not null && RaycastTop(src.Position, out _) is not null;
    }

    /// <summary>The same question for the current event system; false without one.</summary>
    public static bool IsPointerOverUI() => Current is { } es && es.IsPointerOverGameObject();

    public override void Update()
    {
        var src = PointerSource;
        if (src is null) return;
        Process(src.IsDown, src.Position);
    }

    /// <summary>Handles one pointer sample; exposed so hosts and tests can feed samples directly.</summary>
    public void Process(bool down, Vector2 position)
    {
        var d = _data;
        d.Reset();
        d.Delta = position - d.Position;
        d.Position = position;
        var hover = RaycastTop(position, out var cam);
        if (hover != d.PointerEnter)
        {
            if (d.PointerEnter is { } oldEnter && !oldEnter.IsDestroyed) Send<IPointerExitHandler>(oldEnter, d, static (h, e) => h.OnPointerExit(e));
            d.PointerEnter = hover;
            if (hover is not null) Send<IPointerEnterHandler>(hover, d, static (h, e) => h.OnPointerEnter(e));
        }

        if (down && !_wasDown)
        {
            d.PressPosition = position;
            d.EligibleForClick = true;
            d.Dragging = false;
            d.PressEventCamera = cam;
            d.PointerPress = hover is null ? null : Send<IPointerDownHandler>(hover, d, static (h, e) => h.OnPointerDown(e)) ?? Find<IPointerClickHandler>(hover);
            d.PointerDrag = hover is null ? null : Find<IDragHandler>(hover) ?? Find<IBeginDragHandler>(hover);
        }
        else if (down && _wasDown)
        {
            if (d.PointerDrag is { IsDestroyed: false } dragTarget)
            {
                if (!d.Dragging && Vector2.Distance(position, d.PressPosition) >= PixelDragThreshold)
                {
                    d.Dragging = true;
                    d.EligibleForClick = false;
                    Send<IBeginDragHandler>(dragTarget, d, static (h, e) => h.OnBeginDrag(e));
                }
                if (d.Dragging && d.Delta != Vector2.Zero) Send<IDragHandler>(dragTarget, d, static (h, e) => h.OnDrag(e));
            }
            else if (Vector2.Distance(position, d.PressPosition) >= PixelDragThreshold) d.EligibleForClick = false;
        }
        else if (!down && _wasDown)
        {
            var press = d.PointerPress;
            if (press is { IsDestroyed: false })
            {
                Send<IPointerUpHandler>(press, d, static (h, e) => h.OnPointerUp(e));
                var clickTarget = hover is null ? null : Find<IPointerClickHandler>(hover);
                if (d.EligibleForClick && clickTarget == press)
                {
                    d.ClickCount++;
                    Send<IPointerClickHandler>(press, d, static (h, e) => h.OnPointerClick(e));
                }
            }
            if (d.Dragging && d.PointerDrag is { IsDestroyed: false } dragEnd)
                Send<IEndDragHandler>(dragEnd, d, static (h, e) => h.OnEndDrag(e));
            d.Dragging = false;
            d.PointerPress = null;
            d.PointerDrag = null;
        }
        _wasDown = down;
    }

    /// <summary>The topmost raycast-target graphic's object under a screen point, and its canvas camera.</summary>
    public GameObject? RaycastTop(Vector2 screenPoint, out Camera? camera)
    {
        camera = null;
        Canvas.SortedRoots(_canvases);
        for (int c = _canvases.Count - 1; c >= 0; c--)
        {
            var canvas = _canvases[c];
            var cam = canvas.EventCamera;
            var hit = RaycastTree(canvas.Transform, screenPoint, cam);
            if (hit is not null) { camera = cam; return hit; }
        }
        return null;
    }

    // Children draw after (over) their parents and later siblings over earlier ones, so search in reverse.
    private static GameObject? RaycastTree(Transform t, Vector2 p, Camera? cam)
    {
        if (!t.GameObject.ActiveInHierarchy) return null;
        var group = t.GameObject.GetComponent<CanvasGroup>();
        if (group is not null && !group.BlocksRaycasts) return null;
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            var hit = RaycastTree(t.GetChild(i), p, cam);
            if (hit is not null) return hit;
        }
        var g = t.GameObject.GetComponent<Graphic>();
        if (g is not null && g.IsActiveAndEnabled && g.RaycastTarget && g.Raycast(p, cam)) return t.GameObject;
        return null;
    }

    private static GameObject? Find<T>(GameObject from) where T : class
    {
        for (var t = from.Transform; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && IsLive(comps[i])) return t.GameObject;
        }
        return null;
    }

    private static bool IsLive(Component c) => c is Behaviour b ? b.IsActiveAndEnabled : !c.IsDestroyed;

    /// <summary>Sends to every live handler on the nearest object that has one; returns that object.</summary>
    private static GameObject? Send<T>(GameObject from, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        var target = Find<T>(from);
        if (target is null) return null;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T h || !IsLive(comps[i])) continue;
            try { call(h, data); }
            catch (Exception e) when (!EngineLog.IsFatal(e)) { EngineLog.LogException(e); }
        }
        return target;
    }
}
