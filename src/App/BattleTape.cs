using GearHawks.Game;

namespace GearHawks.App;

/// <summary>The recording a --record run makes: set up before the game boots, written as the battle runs, finished when the run ends.</summary>
internal static class BattleTape
{
    private static BattleRecorder? _recorder;
    private static string? _path;

    public static void Prepare(AppOptions options, string[] args)
    {
        _path = options.RecordPath;
        _recorder = _path is null ? null : new BattleRecorder(_path, ExecutableVersion.Current, WithoutRecording(args));
    }

    /// <summary>Follows the battle of the game being booted (after the battle state was reset).</summary>
    public static void Attach() => _recorder?.Attach();

    /// <summary>Writes the recording; a run that could not write it fails with 5, like a failed screenshot.</summary>
    public static int Finish(int code)
    {
        if (_recorder is null || _path is null) return code;
        bool saved = _recorder.Finish(Console.Error);
        if (saved) Console.WriteLine($"battle recorded: {_recorder.Frames} frames, {_recorder.Length} bytes, to {_path}");
        _recorder.Dispose();
        _recorder = null;
        return saved || code != 0 ? code : 5;
    }

    /// <summary>The command line without --record and its path, which a replay must not repeat.</summary>
    internal static string[] WithoutRecording(string[] args)
    {
        var kept = new List<string>(args.Length);
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--record") { i++; continue; }
            kept.Add(args[i]);
        }
        return [.. kept];
    }
}
