using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// Brings a faded label back in as its animation plays, and fades it out over the last quarter; the demo's hit
/// numbers use it, since clips move transforms only.
/// </summary>
public sealed class FadeInWithRise : Behaviour
{
    private const float FadeIn = 0.08f;

    private CanvasGroup? _group;
    private Animator? _animator;

    public override void Awake()
    {
        _group = GetComponent<CanvasGroup>();
        _animator = GetComponent<Animator>();
    }

    public override void LateUpdate()
    {
        if (_group is null || _animator is null) return;
        var info = _animator.GetCurrentAnimatorStateInfo();
        if (_animator.CurrentStateName is null or "Idle") return;
        float t = info.NormalizedTime;
        float length = info.Length > 0f ? info.Length : 1f;
        float seconds = t * length;
        float a = seconds < FadeIn ? seconds / FadeIn : t > 0.75f ? (1f - t) / 0.25f : 1f;
        _group.Alpha = Maths.Clamp01(a);
    }
}
