using System.Collections;
using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>The home menu's list view placeholder: it takes the drags so they go no further, and does nothing with them.</summary>
public sealed class HomeMenuListViewScript : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public void OnBeginDrag(PointerEventData eventData) { }
    public void OnDrag(PointerEventData eventData) { }
    public void OnEndDrag(PointerEventData eventData) { }

    public override void Start() => StartRoutine(WaitAFrame());

    private static IEnumerator WaitAFrame()
    {
        yield return null;
    }
}
