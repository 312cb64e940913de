namespace GearHawks.Engine;

/// <summary>
/// How one kind of burst looks: how many particles it throws, in which cone and how fast, how long they live, how
/// they grow or shrink and change colour, whether gravity pulls them and the floor bounces them, and whether they
/// add light (flashes, sparks, fire) or cover what is behind them (smoke, debris). Scripts make one per kind of
/// effect and emit it through <see cref="ParticleEffects"/>.
/// </summary>
public sealed class EffectStyle
{
    /// <summary>Particles per burst.</summary>
    public int Count { get; set; } = 8;
    public float SpeedMin { get; set; } = 1f;
    public float SpeedMax { get; set; } = 3f;
    /// <summary>Half the angle of the cone round the burst's direction, in degrees (180: every way).</summary>
    public float Spread { get; set; } = 180f;
    /// <summary>Flies out flat, evenly round the burst's direction (a ring), instead of in a cone.</summary>
    public bool Ring { get; set; }
    /// <summary>Upward speed added to every particle.</summary>
    public float Rise { get; set; }
    /// <summary>Particles start this far from the burst's point, at random.</summary>
    public float Radius { get; set; }
    public float LifeMin { get; set; } = 0.3f;
    public float LifeMax { get; set; } = 0.6f;
    public float StartSize { get; set; } = 0.3f;
    public float EndSize { get; set; } = 0.1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = new(1f, 1f, 1f, 0f);
    /// <summary>Multiples of the usual gravity (9.81 units/s²).</summary>
    public float Gravity { get; set; }
    /// <summary>Share of its speed a particle loses per second.</summary>
    public float Drag { get; set; }
    /// <summary>Particles bounce off the floor (y = 0), losing half their speed.</summary>
    public bool Bounce { get; set; }
    /// <summary>Adds light to what is behind (flashes, fire, sparks) rather than covering it.</summary>
    public bool Additive { get; set; }
}
