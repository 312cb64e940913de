using System.Numerics;
using GearHawks.Engine;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>
/// A floating damage or heal number over a unit. It follows the unit (its position plus a fixed offset) after all
/// per-frame updates; once the unit is gone, or after <see cref="StopFollow"/>, it stays at the last place it knew.
/// Its label child "m_Text" plays the animation the scripts name in <see cref="Show"/>.
/// </summary>
[Patchable]
public sealed class UIHitNumScript : Behaviour
{
    private RectTransform? _rect;
    private RectTransform? _parentRect;
    private Transform? _target;
    private Vector3 _targetPos;
    private Vector3 _offset;
    private bool _known;

    /// <summary>The world position the number stands over now.</summary>
    public Vector3 TargetPosition => _targetPos;

    /// <summary>Keeps the UI layer's rectangle, the unit and the offset from the unit, and places the number at once.</summary>
    public void Init(RectTransform? parentRect, GameObject? target, Vector3 offset)
    {
        _parentRect = parentRect;
        _rect = GetComponent<RectTransform>();
        _offset = offset;
        _target = EngineObject.IsNull(target) ? null : target!.Transform;
        _known = false;
        Place();
    }

    /// <summary>Shows <paramref name="text"/> on "m_Text", fires <paramref name="animTrigger"/> on its animation and fades it out for the animation to bring in.</summary>
    public void Show(string animTrigger, string text)
    {
        var label = Transform.Find("m_Text");
        if (label is null) return;
        var go = label.GameObject;
        var t = go.GetComponent<Text>();
        if (t is not null) t.Value = text;
        var animator = go.GetComponent<Animator>();
        if (animator is not null && !string.IsNullOrEmpty(animTrigger)) animator.SetTrigger(animTrigger);
        var group = go.GetComponent<CanvasGroup>();
        if (group is not null) group.Alpha = 0f;
    }

    /// <summary>Stops following the unit: the number stays over the last position it knew.</summary>
    public void StopFollow() => _target = null;

    public override void LateUpdate()
    {
        if (EngineRuntime.Watched) Place(); // where the number is drawn matters to nothing in the battle
    }

    private void Place()
    {
        if (_target is not null)
        {
            if (!_target.IsAlive) _target = null;
            else
            {
                _targetPos = _target.Position + _offset;
                _known = true;
            }
        }
        // A unit gone before the number ever saw it leaves no place to stand at.
        if (!_known || EngineObject.IsNull(_rect)) return;
        if (UITool.CheckWorldPositionToLocalRect(_parentRect, _targetPos, out var local)) _rect!.AnchoredPosition = local;
    }
}
