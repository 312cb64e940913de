using System.Numerics;
using GearHawks.Engine;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>A hint that follows a unit, <see cref="OffsetY"/> UI units above its projected position.</summary>
[Patchable]
public sealed class UIHintScript : Behaviour
{
    private RectTransform? _rect;
    private RectTransform? _parentRect;
    private Transform? _target;
    private float _offsetY = 100f;

    /// <summary>How far above the unit the hint sits, in UI units.</summary>
    public float OffsetY => _offsetY;

    /// <summary>Keeps the UI layer's rectangle, the unit and the height offset, and places the hint at once.</summary>
    public void Init(RectTransform? parentRect, GameObject? target, float offsetY)
    {
        _parentRect = parentRect;
        _rect = GetComponent<RectTransform>();
        _target = EngineObject.IsNull(target) ? null : target!.Transform;
        _offsetY = offsetY;
        Place();
    }

    public override void LateUpdate() => Place();

    private void Place()
    {
        if (EngineObject.IsNull(_target) || EngineObject.IsNull(_rect)) return;
        if (UITool.CheckWorldPositionToLocalRect(_parentRect, _target!.Position, out var local))
            _rect!.AnchoredPosition = local + new Vector2(0f, _offsetY);
    }
}
