using System.Diagnostics;
using System.Globalization;
using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// Times the launch from the start scene to the game scripts' start and, for unattended runs (tests, benchmarks),
/// can quit a number of frames after that ("QuitAfterGameStart" setting).
/// </summary>
public sealed class LaunchWatch : Behaviour
{
    public const string QuitAfterGameStartSetting = "QuitAfterGameStart";

    private static readonly Stopwatch Clock = new();
    private int _quitAfter = -1;
    private int _framesSinceStart = -1;

    /// <summary>Milliseconds from the boot to the game scripts' start; -1 until they started.</summary>
    public static double GameStartMilliseconds { get; private set; } = -1;

    internal static void Begin()
    {
        GameStartMilliseconds = -1;
        Clock.Restart();
    }

    /// <summary>Called when the game scripts have been started.</summary>
    internal static void MarkGameStarted()
    {
        GameStartMilliseconds = Clock.Elapsed.TotalMilliseconds;
        Logger.Log("game scripts started {0} ms after launch", GameStartMilliseconds.ToString("0.0", CultureInfo.InvariantCulture));
    }

    public override void Awake()
    {
        if (int.TryParse(ContentSettings.Get(QuitAfterGameStartSetting), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= 0)
            _quitAfter = n;
    }

    public override void Update()
    {
        if (_quitAfter < 0 || GameStartMilliseconds < 0) return;
        if (++_framesSinceStart >= _quitAfter) EngineRuntime.Quit();
    }
}
