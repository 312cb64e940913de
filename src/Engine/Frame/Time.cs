namespace GearHawks.Engine;

/// <summary>
/// Frame time. Scaled time follows <see cref="TimeScale"/> (0 pauses it); unscaled time follows the clock.
/// A frame's delta is capped at <see cref="MaximumDeltaTime"/> so a stall does not fling objects.
/// </summary>
public static class Time
{
    public const float DefaultFixedDeltaTime = 0.02f;
    private static float _timeScale = 1f;

    /// <summary>Scaled seconds of the current frame.</summary>
    public static float DeltaTime { get; internal set; }
    public static float UnscaledDeltaTime { get; internal set; }
    /// <summary>The unscaled length of this frame to the last bit, as a recording keeps it for its replay.</summary>
    public static double UnscaledDeltaTimeAsDouble { get; internal set; }

    /// <summary>Scaled seconds since start, at the beginning of this frame.</summary>
    public static float TimeSinceStart => (float)TimeAsDouble;
    public static double TimeAsDouble { get; internal set; }
    public static float UnscaledTime => (float)UnscaledTimeAsDouble;
    public static double UnscaledTimeAsDouble { get; internal set; }

    /// <summary>Seconds of the clock since the runtime started, read now (not at frame start).</summary>
    public static float RealtimeSinceStartup => (float)(EngineRuntime.Clock.Now - EngineRuntime.StartClock);

    public static float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;
    public static float FixedTime { get; internal set; }
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Frames completed since start; the first frame has count 1 while it runs.</summary>
    public static int FrameCount { get; internal set; }

    /// <summary>True while the fixed steps of a frame run.</summary>
    public static bool InFixedTimeStep { get; internal set; }

    public static float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0f || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be 0 or more");
            _timeScale = value;
        }
    }

    internal static void Reset()
    {
        DeltaTime = UnscaledDeltaTime = 0;
        UnscaledDeltaTimeAsDouble = 0;
        TimeAsDouble = UnscaledTimeAsDouble = 0;
        FixedTime = 0;
        FrameCount = 0;
        FixedDeltaTime = DefaultFixedDeltaTime;
        MaximumDeltaTime = 1f / 3f;
        _timeScale = 1f;
        InFixedTimeStep = false;
    }
}
