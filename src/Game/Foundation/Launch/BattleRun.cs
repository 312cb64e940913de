using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// The battle of this run as the host sees it: when it began, how many frames it has played, and the seed its
/// randomness comes from. The battle script calls <see cref="BeginBattle(int)"/> when the battle starts.
/// </summary>
public static class BattleRun
{
    private static int _startFrame = -1;

    /// <summary>The seed the next battle uses; none picks one at random when the battle begins.</summary>
    public static int? RequestedSeed { get; set; }

    /// <summary>The seed of the running battle; 0 before a battle began.</summary>
    public static int Seed { get; private set; }

    /// <summary>The chapter the running battle began in (from 1); 0 before a battle began or for a battle in no chapter.</summary>
    public static int Chapter { get; private set; }

    /// <summary>Raised when a battle has begun (its seed set, its clock at 0), before the battle builds its room.</summary>
    public static event Action? Begun;

    /// <summary>Whether a battle has begun in this run.</summary>
    public static bool Began => _startFrame >= 0;

    /// <summary>Frames played since the frame the battle began in (0 in that frame); -1 before it began.</summary>
    public static int Frames => _startFrame < 0 ? -1 : Time.FrameCount - _startFrame;

    /// <summary>
    /// Marks the battle's start and seeds the engine's shared random source; returns the seed, for the scripts'
    /// own random numbers.
    /// </summary>
    public static int BeginBattle() => BeginBattle(0);

    /// <summary>
    /// <see cref="BeginBattle()"/> for a battle in chapter <paramref name="chapter"/> (from 1; 0 for none), which a
    /// recording keeps: the home screen the player chose it on comes before the battle and is not recorded.
    /// </summary>
    public static int BeginBattle(int chapter)
    {
        Chapter = Math.Max(0, chapter);
#pragma warning disable RS0030 // picks the seed of a battle run without one; the seed is printed and recorded
        Seed = RequestedSeed ?? Random.Shared.Next(1, int.MaxValue);
#pragma warning restore RS0030
        GameRandom.InitState(Seed);
        EngineRuntime.RestartGameTime();
        BattleHash.Begin(Seed);
        _startFrame = Time.FrameCount;
        try { Begun?.Invoke(); }
        catch (Exception e) when (!EngineLog.IsFatal(e)) { EngineLog.LogException(e); }
        return Seed;
    }

    /// <summary>Forgets the battle; the requested seed stays.</summary>
    public static void Reset()
    {
        _startFrame = -1;
        Seed = 0;
        Chapter = 0;
        Begun = null;
        BattleHash.Reset();
    }
}
