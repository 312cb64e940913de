using System.Numerics;

namespace GearHawks.Engine;

/// <summary>One live particle of <see cref="ParticleEffects"/>, in world space.</summary>
public struct EffectParticle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Life;
    public float StartSize;
    public float EndSize;
    public Color StartColor;
    public Color EndColor;
    public float Gravity;
    public float Drag;
    public bool Bounce;
    public bool Additive;

    /// <summary>Share of its life gone, 0 to 1.</summary>
    public readonly float Progress => Life <= 0f ? 1f : Math.Clamp(Age / Life, 0f, 1f);
    public readonly float Size => StartSize + (EndSize - StartSize) * Progress;
    public readonly Color Color => Color.Lerp(StartColor, EndColor, Progress);
}

/// <summary>A mark on the floor (a scorch) that fades out over its life.</summary>
public struct FloorDecal
{
    public Vector3 Position;
    public float Size;
    /// <summary>Turn about the vertical, in radians, so repeated marks do not look stamped.</summary>
    public float Angle;
    public Color Color;
    public float Age;
    public float Life;

    /// <summary>The colour at this age: full until the last third of its life, then fading to nothing.</summary>
    public readonly Color Current
    {
        get
        {
            float left = Life <= 0f ? 0f : 1f - Age / Life;
            float fade = Math.Clamp(left * 3f, 0f, 1f);
            return Color with { A = Color.A * fade };
        }
    }
}
