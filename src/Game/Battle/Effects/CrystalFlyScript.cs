using System.Numerics;
using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// Flies a UI icon (a crystal) from one UI element to another in 0.9 s, or, with a spread, first bursts out to a
/// random point within 200 units in 0.3 s and then flies to the target in 0.8 s. <see cref="onFlyComplete"/> reports
/// the arrival; removing the icon is up to the caller.
/// </summary>
public sealed class CrystalFlyScript : Behaviour
{
    private const float FlyTime = 0.9f;
    private const float BurstTime = 0.3f;
    private const float BurstFlyTime = 0.8f;
    private const float BurstRange = 200f;

    /// <summary>Raised when the icon has arrived.</summary>
    public sealed class OnFlyCompleteHandler : EngineEvent;

#pragma warning disable IDE1006 // script-facing name
    /// <summary>Raised when the icon has arrived.</summary>
    public readonly OnFlyCompleteHandler onFlyComplete = new();
#pragma warning restore IDE1006

    private RectTransform? _rect;
    private Tween? _tween;
    private Vector2 _target;

    /// <summary>Where the running flight ends, in <c>root</c>'s local space.</summary>
    public Vector2 Target => _target;

    /// <summary>The random numbers of the burst; tests and replays may seed their own.</summary>
    public GameRandom Random { get; set; } = GameRandom.Shared;

    /// <summary>Moves the icon under <paramref name="root"/> and flies it from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public void Run(RectTransform root, RectTransform from, RectTransform to, bool spread)
    {
        if (EngineObject.IsNull(root) || EngineObject.IsNull(from) || EngineObject.IsNull(to))
        {
            Logger.LogError("CrystalFlyScript.Run: the root, the start or the target is gone; the crystal stays");
            return;
        }
        _rect = GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
        _tween?.Kill();
        Transform.SetParent(root.Transform, false);
        Transform.LocalScale = Vector3.One;
        Transform.LocalPosition = Vector3.Zero;
        var cam = UITool.camera;
        var start = LocalPoint(root, from, cam);
        _target = LocalPoint(root, to, cam);
        var rect = _rect;
        rect.AnchoredPosition = start;
        if (!spread)
        {
            _tween = Tween.AnchoredPosition(rect, () => rect.AnchoredPosition, v => rect.AnchoredPosition = v, _target, FlyTime)
                .OnComplete(Arrived);
            return;
        }
        var burst = start + new Vector2(Random.Range(-BurstRange, BurstRange), Random.Range(-BurstRange, BurstRange));
        _tween = Tween.AnchoredPosition(rect, () => rect.AnchoredPosition, v => rect.AnchoredPosition = v, burst, BurstTime)
            .SetSnapping()
            .OnComplete(() =>
            {
                if (!rect.IsAlive) return;
                _tween = Tween.AnchoredPosition(rect, () => rect.AnchoredPosition, v => rect.AnchoredPosition = v, _target, BurstFlyTime)
                    .OnComplete(Arrived);
            });
    }

    private void Arrived()
    {
        _tween = null;
        onFlyComplete.Invoke();
    }

    private static Vector2 LocalPoint(RectTransform root, RectTransform of, Camera? cam)
    {
        var screen = RectTransformUtility.WorldToScreenPoint(cam is { IsAlive: true } ? cam : null, of.Transform.Position);
        RectTransformUtility.ScreenPointToLocalPointInRectangle(root, screen, cam is { IsAlive: true } ? cam : null, out var local);
        return local;
    }

    public override void OnDestroy()
    {
        _tween?.Kill();
        _tween = null;
    }
}
