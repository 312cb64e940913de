using System.Numerics;

namespace GearHawks.Engine;

/// <summary>
/// The scene's pooled particle effects and floor marks: bursts of an <see cref="EffectStyle"/> (muzzle flashes,
/// sparks, explosions, debris, smoke, spawn rings) and decals that fade (scorches). Particles and marks live in
/// arrays sized once (<see cref="Capacity"/>, <see cref="DecalCapacity"/>); a burst that finds the pool full
/// throws what fits, and a new mark replaces the oldest, so nothing is allocated once the component exists.
/// They move with the scaled frame time (a paused game holds them) and use a random stream of their own, so the
/// battle's random numbers are never touched. The desktop draws them in the transparent pass, the marks first.
/// </summary>
public sealed class ParticleEffects : Behaviour
{
    public const int Capacity = 2048;
    public const int DecalCapacity = 64;

    private readonly EffectParticle[] _particles = new EffectParticle[Capacity];
    private readonly FloorDecal[] _decals = new FloorDecal[DecalCapacity];
    private readonly GameRandom _random = new(20);
    private int _count;
    private int _decalCount;
    private int _nextDecal;

    public ParticleEffects() => RenderWorld.Effects.Add(this);

    public ReadOnlySpan<EffectParticle> Particles => _particles.AsSpan(0, _count);
    public ReadOnlySpan<FloorDecal> Decals => _decals.AsSpan(0, _decalCount);
    public int ParticleCount => _count;
    public int DecalCount => _decalCount;

    /// <summary>
    /// Throws one burst of <paramref name="style"/> from (x, y, z) round the direction (dx, dy, dz) (any length; none:
    /// up). Returns how many particles it threw.
    /// </summary>
    public int Emit(EffectStyle style, float x, float y, float z, float dx, float dy, float dz)
    {
        if (style is null) return 0;
        var origin = new Vector3(x, y, z);
        var axis = new Vector3(dx, dy, dz);
        axis = axis.LengthSquared() > 1e-8f ? Vector3.Normalize(axis) : Vector3.UnitY;
        // Two directions square to the axis, for cones and rings round it.
        var side = MathF.Abs(axis.Y) < 0.95f ? Vector3.Normalize(Vector3.Cross(axis, Vector3.UnitY)) : Vector3.UnitX;
        var up = Vector3.Cross(side, axis);
        int n = Math.Min(Math.Max(0, style.Count), Capacity - _count);
        float spread = Math.Clamp(style.Spread, 0f, 180f) * (MathF.PI / 180f);
        for (int i = 0; i < n; i++)
        {
            Vector3 dir;
            if (style.Ring)
            {
                float a = MathF.Tau * (i + _random.Value * 0.5f) / n;
                dir = side * MathF.Cos(a) + up * MathF.Sin(a);
            }
            else
            {
                // Uniform over the cap of the cone: cos(θ) from 1 down to cos(spread).
                float cos = 1f - _random.Value * (1f - MathF.Cos(spread));
                float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
                float a = _random.Value * MathF.Tau;
                dir = axis * cos + (side * MathF.Cos(a) + up * MathF.Sin(a)) * sin;
            }
            ref var p = ref _particles[_count++];
            p.Position = origin + (style.Radius > 0f ? _random.InsideUnitSphere() * style.Radius : Vector3.Zero);
            p.Velocity = dir * _random.Range(style.SpeedMin, style.SpeedMax) + new Vector3(0f, style.Rise, 0f);
            p.Age = 0f;
            p.Life = MathF.Max(0.02f, _random.Range(style.LifeMin, style.LifeMax));
            p.StartSize = style.StartSize;
            p.EndSize = style.EndSize;
            p.StartColor = style.StartColor;
            p.EndColor = style.EndColor;
            p.Gravity = style.Gravity * 9.81f;
            p.Drag = MathF.Max(0f, style.Drag);
            p.Bounce = style.Bounce;
            p.Additive = style.Additive;
        }
        return n;
    }

    /// <summary>Leaves a mark on the floor at (x, z): <paramref name="size"/> across, fading out over <paramref name="life"/> seconds.</summary>
    public void Mark(float x, float z, float size, float life, Color color)
    {
        ref var d = ref _decals[_nextDecal];
        d.Position = new Vector3(x, 0f, z);
        d.Size = MathF.Max(0f, size);
        d.Angle = _random.Value * MathF.Tau;
        d.Color = color;
        d.Age = 0f;
        d.Life = MathF.Max(0.01f, life);
        _nextDecal = (_nextDecal + 1) % DecalCapacity;
        _decalCount = Math.Max(_decalCount, _nextDecal == 0 ? DecalCapacity : _nextDecal);
    }

    /// <summary>Removes every particle and mark.</summary>
    public void Clear()
    {
        _count = 0;
        _decalCount = 0;
        _nextDecal = 0;
    }

    public override void Update() => Simulate(Time.DeltaTime);

    /// <summary>Advances every particle and mark by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        int keep = 0;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life) continue;
            p.Velocity.Y -= p.Gravity * dt;
            if (p.Drag > 0f) p.Velocity *= MathF.Max(0f, 1f - p.Drag * dt);
            p.Position += p.Velocity * dt;
            if (p.Bounce && p.Position.Y < 0.02f && p.Velocity.Y < 0f)
            {
                p.Position.Y = 0.02f;
                p.Velocity = new Vector3(p.Velocity.X * 0.5f, -p.Velocity.Y * 0.4f, p.Velocity.Z * 0.5f);
            }
            if (keep != i) _particles[keep] = p;
            keep++;
        }
        _count = keep;
        // Marks age in place: the ring keeps its order, so the oldest is always the next one replaced.
        for (int i = 0; i < _decalCount; i++)
        {
            ref var d = ref _decals[i];
            if (d.Age < d.Life) d.Age = MathF.Min(d.Life, d.Age + dt);
        }
    }

    internal override void OnRemoved()
    {
        RenderWorld.Effects.Remove(this);
        base.OnRemoved();
    }
}
