using System.Numerics;

namespace GearHawks.Engine;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public Color Color;
}

/// <summary>
/// A simple particle emitter drawn as camera-facing billboards. Particles start at the object's position (inside
/// <see cref="ShapeRadius"/>), fly outward at <see cref="StartSpeed"/> and fade out over their lifetime.
/// Activating the object plays the system when <see cref="PlayOnAwake"/> is set; deactivating stops and clears it.
/// The particle store is sized once to <see cref="MaxParticles"/>.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private Particle[] _particles = new Particle[64];
    private int _count;
    private float _emitDebt;
    private float _playTime;
    private int _burstsDone;
    private readonly GameRandom _random = new(1);

    public ParticleSystem() => RenderWorld.Particles.Add(this);

    public float Duration { get; set; } = 5f;
    public bool Loop { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;
    public float StartLifetime { get; set; } = 1f;
    public float StartSpeed { get; set; } = 2f;
    public float StartSize { get; set; } = 0.3f;
    public Color StartColor { get; set; } = Color.White;
    public float GravityModifier { get; set; }
    public float EmissionRate { get; set; } = 10f;
    /// <summary>Particles emitted at once when playing starts.</summary>
    public int Burst { get; set; }
    public float ShapeRadius { get; set; }
    public bool UseUnscaledTime { get; set; }
    public Material? Material { get; set; }

    public int MaxParticles
    {
        get => _particles.Length;
        set
        {
            int n = Math.Clamp(value, 1, 100_000);
            if (n == _particles.Length) return;
            Array.Resize(ref _particles, n);
            _count = Math.Min(_count, n);
        }
    }

    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }
    public bool IsStopped => !IsPlaying && _count == 0;
    public int ParticleCount => _count;

    /// <summary>The live particles.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    public void Play()
    {
        if (IsPlaying && !IsPaused) return;
        if (!IsPaused) { _playTime = 0f; _emitDebt = 0f; _burstsDone = 0; }
        IsPlaying = true;
        IsPaused = false;
    }

    public void Pause()
    {
        if (IsPlaying) IsPaused = true;
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        IsPaused = false;
        if (clear) Clear();
    }

    public void Clear() => _count = 0;

    public void Emit(int count)
    {
        for (int i = 0; i < count && _count < _particles.Length; i++) Spawn();
    }

    public override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    public override void OnDisable() => Stop(clear: true);

    public override void Update() => Simulate(UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);

    /// <summary>Advances the system by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (IsPaused || dt <= 0f) return;
        var gravity = new Vector3(0, -9.81f * GravityModifier * dt, 0);
        int keep = 0;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity += gravity;
            p.Position += p.Velocity * dt;
            _particles[keep++] = p;
        }
        _count = keep;
        if (!IsPlaying) return;
        if (_burstsDone == 0 && Burst > 0) { Emit(Burst); }
        _burstsDone = 1;
        _playTime += dt;
        _emitDebt += EmissionRate * dt;
        while (_emitDebt >= 1f && _count < _particles.Length)
        {
            Spawn();
            _emitDebt -= 1f;
        }
        if (_emitDebt >= 1f) _emitDebt = 0f;
        if (!Loop && _playTime >= Duration) IsPlaying = false;
    }

    private void Spawn()
    {
        var dir = _random.OnUnitSphere();
        ref var p = ref _particles[_count++];
        p.Position = Transform.Position + dir * (ShapeRadius * _random.Value);
        p.Velocity = dir * StartSpeed;
        p.Age = 0f;
        p.Lifetime = Math.Max(0.01f, StartLifetime);
        p.Size = StartSize * Transform.LossyScale.X;
        p.Color = StartColor;
    }

    internal override void OnRemoved()
    {
        RenderWorld.Particles.Remove(this);
        base.OnRemoved();
    }
}
