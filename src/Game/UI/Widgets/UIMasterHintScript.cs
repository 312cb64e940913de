using System.Numerics;
using GearHawks.Engine;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>
/// A hint over the player's tank, placed once 120 UI units above it (it does not follow). Its animation calls
/// <see cref="OnOver"/> at its end, which raises <see cref="OnOverEvent"/>.
/// </summary>
[Patchable]
public sealed class UIMasterHintScript : Behaviour
{
    /// <summary>Raised when the hint's animation is over.</summary>
    public sealed class OnOverHandler : EngineEvent;

    /// <summary>Raised when the hint's animation is over.</summary>
    public readonly OnOverHandler OnOverEvent = new();

    private float _offsetY = 120f;

    /// <summary>Places the hint above <paramref name="target"/>'s projected position in <paramref name="parentRect"/>.</summary>
    public void Init(RectTransform? parentRect, GameObject? target)
    {
        var rect = GetComponent<RectTransform>();
        if (EngineObject.IsNull(target) || rect is null) return;
        if (UITool.CheckWorldPositionToLocalRect(parentRect, target!.Transform.Position, out var local))
            rect.AnchoredPosition = local + new Vector2(0f, _offsetY);
    }

    /// <summary>Called by the hint's animation at its end.</summary>
    public void OnOver() => OnOverEvent.Invoke();
}
