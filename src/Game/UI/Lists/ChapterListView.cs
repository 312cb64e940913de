using System.Numerics;
using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// A horizontally paged chapter list on a scroll view: a released drag snaps to a whole page (the next one in the
/// drag's direction), the centred page is drawn full size and its neighbours smaller and fainter. The scrollbar runs
/// from 0 at the first page to 1 at the last. Pages are the children of the scroll content.
/// </summary>
public sealed class ChapterListView : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>Raised by <see cref="DoRefreshList"/>.</summary>
    public sealed class OnRefreshHandler : EngineEvent;
    /// <summary>Raised when a snap has arrived, with the 1-based page number.</summary>
    public sealed class OnMoveCompleteHandler : EngineEvent<int>;
    /// <summary>Raised when a drag was released.</summary>
    public sealed class OnDragEndHandler : EngineEvent;

    private const float SnapRate = 20f;
    private const float NeighbourAlpha = 0.6f;
    private const float NeighbourScale = 0.8f;

#pragma warning disable IDE1006 // script-facing name
    public readonly OnRefreshHandler onRefresh = new();
    public readonly OnMoveCompleteHandler onMoveComplete = new();
    public readonly OnDragEndHandler onDragEnd = new();
#pragma warning restore IDE1006

    private RectTransform? _content;
    private Scrollbar? _scrollbar;
    private List<RectTransform>? _childTransList;
    private List<CanvasGroup?>? _childCanvasGroupList;
    private bool _isDraging;
    private float _targetValue = -1f;
    private int _lockingIndex = -1;

    /// <summary>The scrollbar value a snap runs to; −1 when no snap runs.</summary>
    public float TargetValue => _targetValue;

    /// <summary>The page count: the children of the scroll content.</summary>
    public int PageCount => _content is { IsAlive: true } c ? c.Transform.ChildCount : 0;

    public override void Start() => FindParts();

    // Scripts may page a list in the frame they made it, before it started: the parts are found on first need.
    private void FindParts()
    {
        if (_content is { IsAlive: true } && _scrollbar is { IsAlive: true }) return;
        var scroll = GetComponent<ScrollRect>();
        if (scroll is null) return;
        _scrollbar = scroll.HorizontalScrollbar;
        _content = scroll.Content;
    }

    // One page has no distance between pages: everything sits at 0.
    private float Step => PageCount > 1 ? 1f / (PageCount - 1) : 0f;

    private int PageAt(float value)
    {
        float step = Step;
        return step > 0f ? (int)MathF.Round(value / step, MidpointRounding.ToEven) : 0;
    }

    /// <summary>
    /// Snaps to page <paramref name="index"/> (0-based); 0 or less also reports <c>onMoveComplete(index + 1)</c> at
    /// once. A list without pages or an index beyond the last page is refused with a log line.
    /// </summary>
    public void SetIndex(int index)
    {
        FindParts();
        int count = PageCount;
        if (count == 0) { Logger.LogError("ChapterListView.SetIndex: the list has no pages"); return; }
        if (index > count - 1) { Logger.LogError("ChapterListView.SetIndex: page " + index + " is beyond the last page " + (count - 1)); return; }
        _targetValue = Maths.Clamp01(index * Step);
        if (index <= 0) onMoveComplete.Invoke(index + 1);
    }

    /// <summary>While 0 or more, every drag snaps to that page; −1 unlocks.</summary>
    public void Lock(int lockingIndex) => _lockingIndex = lockingIndex;

    /// <summary>Forgets the cached pages (after pages were added or removed).</summary>
    public void ClearCache()
    {
        _childTransList = null;
        _childCanvasGroupList = null;
    }

    /// <summary>Raises <see cref="onRefresh"/>.</summary>
    public void DoRefreshList() => onRefresh.Invoke();

    public void OnBeginDrag(PointerEventData eventData)
    {
        _isDraging = true;
        _targetValue = -1f;
    }

    public void OnDrag(PointerEventData eventData) { }

    public void OnEndDrag(PointerEventData eventData) => EndDrag(eventData.PressPosition.X - eventData.Position.X);

    /// <summary>
    /// What the release of a drag does: <paramref name="dx"/> is the press position's x minus the pointer's x
    /// (positive when the finger moved left, which snaps to the next page up).
    /// </summary>
    public void EndDrag(float dx)
    {
        FindParts();
        float step = Step;
        float v = _scrollbar is { IsAlive: true } bar ? bar.Value : 0f;
        int g;
        if (_lockingIndex >= 0) g = _lockingIndex;
        else if (step <= 0f) g = 0;
        else g = dx > 0f ? (int)MathF.Ceiling(v / step) : (int)MathF.Floor(v / step);
        _isDraging = false;
        _targetValue = step * g;
        onDragEnd.Invoke();
    }

    public override void Update()
    {
        if (_scrollbar is not { IsAlive: true } bar) return;
        if (_targetValue >= 0f)
        {
            bar.Value = Maths.Lerp(bar.Value, _targetValue, Time.DeltaTime * SnapRate);
            UpdatePages(bar.Value);
            if (MathF.Abs(bar.Value - _targetValue) < 0.001f)
            {
                _targetValue = -1f;
                onMoveComplete.Invoke(PageAt(bar.Value) + 1);
            }
        }
        else if (_isDraging) UpdatePages(bar.Value);
    }

    private void UpdatePages(float value)
    {
        if (_content is not { IsAlive: true } content) return;
        int count = content.Transform.ChildCount;
        if (_childTransList is null || _childTransList.Count < count)
        {
            _childTransList = new List<RectTransform>(count);
            _childCanvasGroupList = new List<CanvasGroup?>(count);
            for (int i = 0; i < count; i++)
            {
                var child = content.Transform.GetChild(i).GameObject;
                _childTransList.Add(child.GetComponent<RectTransform>() ?? child.AddComponent<RectTransform>());
                _childCanvasGroupList.Add(child.GetComponent<CanvasGroup>());
            }
        }
        int c = PageAt(value);
        Look(c, 1f, 1f);
        Look(c - 1, NeighbourAlpha, NeighbourScale);
        Look(c + 1, NeighbourAlpha, NeighbourScale);
    }

    private void Look(int page, float alpha, float scale)
    {
        if (_childTransList is null || (uint)page >= (uint)_childTransList.Count) return;
        var rect = _childTransList[page];
        if (!rect.IsAlive) return;
        if (_childCanvasGroupList![page] is { IsAlive: true } group) group.Alpha = alpha;
        rect.Transform.LocalScale = new Vector3(scale, scale, 1f);
    }
}
