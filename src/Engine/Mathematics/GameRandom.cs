using System.Numerics;

namespace GearHawks.Engine;

/// <summary>
/// A seedable random source. <see cref="Range(float, float)"/> includes both ends; <see cref="Range(int, int)"/>
/// excludes the upper bound. The static <see cref="Shared"/> instance serves code that has no source of its own.
/// </summary>
public sealed class GameRandom
{
    private Random _random;

    public GameRandom(int seed) => _random = new Random(seed);
#pragma warning disable RS0030 // the unseeded source until a battle seeds it (BattleRun.BeginBattle)
    public GameRandom() => _random = new Random();

    public static GameRandom Shared { get; private set; } = new();
#pragma warning restore RS0030

    /// <summary>Reseeds the shared source, for reproducible runs and tests.</summary>
    public static void InitState(int seed) => Shared = new GameRandom(seed);

    public void Reseed(int seed) => _random = new Random(seed);

    /// <summary>A value in [0, 1], both ends included.</summary>
    public float Value => (float)(_random.Next(0, 0x1000001) / (double)0x1000000);

    /// <summary>A float in [min, max], both ends included; the bounds may come in either order.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>An int in [min, max); min when max ≤ min.</summary>
    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);

    public Vector3 OnUnitSphere()
    {
        while (true)
        {
            var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            float sq = v.LengthSquared();
            if (sq > 1e-6f && sq <= 1f) return v / MathF.Sqrt(sq);
        }
    }

    public Vector3 InsideUnitSphere() => OnUnitSphere() * MathF.Cbrt(Value);

    public Vector2 InsideUnitCircle()
    {
        float angle = Range(0f, MathF.PI * 2f);
        float r = MathF.Sqrt(Value);
        return new Vector2(MathF.Cos(angle) * r, MathF.Sin(angle) * r);
    }
}
