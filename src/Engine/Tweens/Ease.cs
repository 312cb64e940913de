namespace GearHawks.Engine;

/// <summary>
/// The easing curves of tweens: how progress through a tween's time (0 to 1) maps to progress through its values.
/// New tweens use <see cref="Tween.DefaultEase"/> (<see cref="OutQuad"/>) until <see cref="Tween.SetEase"/> is called.
/// </summary>
public enum Ease
{
    /// <summary>Constant speed.</summary>
    Linear = 0,
    /// <summary>Starts slowly along a quarter sine wave.</summary>
    InSine,
    /// <summary>Ends slowly along a quarter sine wave.</summary>
    OutSine,
    /// <summary>Slow at both ends along a half sine wave.</summary>
    InOutSine,
    /// <summary>Accelerates: t².</summary>
    InQuad,
    /// <summary>Decelerates: 1 − (1 − t)². The default ease.</summary>
    OutQuad,
    /// <summary>Accelerates, then decelerates, quadratically.</summary>
    InOutQuad,
    /// <summary>Accelerates: t³.</summary>
    InCubic,
    /// <summary>Decelerates: 1 − (1 − t)³.</summary>
    OutCubic,
    /// <summary>Accelerates, then decelerates, cubically.</summary>
    InOutCubic,
    /// <summary>Pulls back a little before moving on.</summary>
    InBack,
    /// <summary>Overshoots the end a little (by about 10 %) and settles back.</summary>
    OutBack,
}

/// <summary>Evaluates the <see cref="Ease"/> curves.</summary>
public static class EaseCurves
{
    private const float BackOvershoot = 1.70158f;

    /// <summary>The eased progress for time progress <paramref name="t"/> in [0, 1]; 0 maps to 0 and 1 to 1.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI * 0.5f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI * 0.5f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) * 0.5f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic:
            {
                float u = 1f - t;
                return 1f - u * u * u;
            }
            case Ease.InOutCubic:
            {
                if (t < 0.5f) return 4f * t * t * t;
                float u = 1f - t;
                return 1f - 4f * u * u * u;
            }
            case Ease.InBack: return (BackOvershoot + 1f) * t * t * t - BackOvershoot * t * t;
            case Ease.OutBack:
            {
                float u = t - 1f;
                return 1f + (BackOvershoot + 1f) * u * u * u + BackOvershoot * u * u;
            }
            default: return t;
        }
    }
}
