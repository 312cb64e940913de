/*
 * Turns the command-line arguments into one immutable options record, or into an error message.
 * TryParse starts from the defaults and walks the arguments once, replacing the record with a
 * changed copy for each option it recognises; it stops at the first bad value or unknown word.
 * Check then refuses combinations that contradict each other, which can only be judged once the
 * last argument is read. BattleTape takes the recording path from the result, and BattleVerify
 * parses a recorded command line through the same code, then overrides parts of the record for the
 * playback.
 */
using System.Globalization;

namespace GearHawks.App;

/// <summary>The command line of the gearhawks executable.</summary>
internal sealed record AppOptions
{
    /// <summary>
    /// The closing quotes set the margin: the whitespace before them is cut from each line, so a
    /// line indented less would not compile. The text is kept by hand, so a changed option, limit
    /// or default (60, 450x800) has to be changed here as well as in the code below.
    /// </summary>
    public const string Usage = """
        usage: gearhawks [options]
          --headless              run without a window (nothing is drawn; 1/60 s of game time per frame)
          --frames N              stop after N frames counted from the start, launch included (0: until quit)
          --battle-frames N       stop N frames after the battle began, however long the launch took
          --screenshot PATH       write a PNG of the window to PATH, then stop (unless --frames or
                                  --battle-frames asks for more); needs a window
          --at-frame N            take the screenshot N frames after the start (default 60)
          --at-battle-frame N     take the screenshot N frames after the battle began
          --animation PATH        also write an animated GIF of the last 4 s of battle before the screenshot
          --seed N                the battle's random seed (default: a new one each run; printed with the stats)
          --record FILE           record the battle (seed, versions, every frame's time and input) to FILE
          --replay FILE           play a recorded battle in the window (or, with --headless, check it as verify does)
          --hash-every N          print the battle hash every N battle frames ("battle hash frame=F hash=H")
          --fixed-step            a window run also plays 1/60 s of game time per frame, and draws frames as fast
                                  as it can instead of at 60 a second
          --draw-captures-only    with --fixed-step, draw only the frames the screenshot and the animation take
                                  (for a window nobody watches, such as a virtual screen)
          --data-dir DIR          writable data folder
          --package-dir DIR       packaged, read-only content folder
          --size WxH              window size (default 450x800)
          --setting KEY=VALUE     override a content setting (repeatable)
          --scripts-dir DIR       development builds: read the Lua scripts from DIR (no build) and reload a saved
                                  file in the running game (the setting ScriptsDir)
          --autoplay              a simple bot drives the tank and the launch's dialogs are accepted
          --verbose               also print debug lines (platform stand-ins, the error report's lines)
          --help                  show this text
        gearhawks serve-content DIR [--port N]   serve a content tree on 127.0.0.1
        gearhawks screens DIR [--size WxH]   a fixed tour of the demo in a window: a picture of the home screen, a
                                  room in combat, the pause menu, the boss's arrival and the reward roll, written to DIR
        gearhawks verify FILE [--package-dir DIR] [--data-dir DIR] [--verbose] [--timing]
                                  replay a recording headless as fast as it can: exit 0 when the hash matches,
                                  1 naming the first frame that differs, 2 when the recording is refused, 3 when
                                  it is incomplete (its run was killed) and the frames it holds match
        """;

    public bool Headless { get; init; }
    /// <summary>
    /// Counts from the start of the run, launch included; 0 sets no limit, which is why a replay
    /// resets it to 0.
    /// </summary>
    public int Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    /// <summary>
    /// Holds 60 even when the option is absent, so the number alone cannot tell whether the user
    /// chose it; ScreenshotFrameGiven carries that for Check.
    /// </summary>
    public int ScreenshotFrame { get; init; } = 60;
    /// <summary>Whether --at-frame was given.</summary>
    public bool ScreenshotFrameGiven { get; init; }
    /// <summary>Frames into the battle at which the screenshot is taken; 0 when not asked for.</summary>
    public int ScreenshotBattleFrame { get; init; }
    /// <summary>Frames into the battle after which the run stops; 0 when not asked for.</summary>
    public int BattleFrames { get; init; }
    public string? AnimationPath { get; init; }
    /// <summary>
    /// Null means no seed was asked for, which leaves 0 and negative numbers usable as seeds. A
    /// replay fills it from the recording's header.
    /// </summary>
    public int? Seed { get; init; }
    /// <summary>Battle frames between two printed hashes; 0 prints only the final one, with the stats.</summary>
    public int HashEvery { get; init; }
    /// <summary>
    /// Null makes BattleTape create no recorder. A replay clears it, so that playing a recording
    /// does not start another one.
    /// </summary>
    public string? RecordPath { get; init; }
    /// <summary>
    /// BattleVerify.Replay uses this without a null check, so it may be called only when the option
    /// was given.
    /// </summary>
    public string? ReplayPath { get; init; }
    public bool FixedStep { get; init; }
    public bool DrawCapturesOnly { get; init; }
    public bool Verbose { get; init; }
    /// <summary>
    /// When a replay has null here, it makes up a folder of its own under the temp path and deletes
    /// it afterwards; a folder named here is kept.
    /// </summary>
    public string? DataDir { get; init; }
    public string? PackageDir { get; init; }
    public int Width { get; init; } = 450;
    public int Height { get; init; } = 800;
    public bool Help { get; init; }
    public bool Autoplay { get; init; }
    /// <summary>
    /// Keeps command-line order and repeated keys, because a later entry is meant to win: a replay
    /// puts the recorded chapter in front so that an explicit setting still overrides it.
    /// </summary>
    public IReadOnlyList<KeyValuePair<string, string>> Settings { get; init; } = [];

    /// <summary>
    /// On success error is empty. On failure options holds whatever was read before the bad
    /// argument, so use it only when the result is true. A repeated option replaces its earlier
    /// value, except for settings, which add up.
    /// </summary>
    public static bool TryParse(string[] args, out AppOptions options, out string error)
    {
        options = new AppOptions();
        error = string.Empty;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Takes the value that follows an option by moving the loop's own index, so call it
            // once per value. The next argument is taken as it stands, even if it begins with
            // dashes.
            string? Next()
            {
                if (i + 1 >= args.Length) return null;
                // With "--frames 10 --verbose", i goes from 0 to 1 here, and the loop's own step
                // then lands on 2, so "10" is not read as an option.
                return args[++i];
            }
            switch (a)
            {
                case "--headless": options = options with { Headless = true }; break;
                case "--autoplay": options = options with { Autoplay = true }; break;
                // Parsing goes on after this, so a later mistake still gives an error instead of
                // the help text.
                case "--help" or "-h": options = options with { Help = true }; break;
                case "--fixed-step": options = options with { FixedStep = true }; break;
                case "--draw-captures-only": options = options with { DrawCapturesOnly = true }; break;
                case "--verbose": options = options with { Verbose = true }; break;
                case "--battle-frames":
                    // 0 is refused because the property uses 0 for "not asked for". A missing
                    // value arrives as null, fails TryInt and gets the same message.
                    if (!TryInt(Next(), out int bf) || bf < 1) { error = "--battle-frames needs a whole number of 1 or more"; return false; }
                    options = options with { BattleFrames = bf };
                    break;
                case "--at-battle-frame":
                    if (!TryInt(Next(), out int abf) || abf < 1) { error = "--at-battle-frame needs a whole number of 1 or more"; return false; }
                    options = options with { ScreenshotBattleFrame = abf };
                    break;
                case "--seed":
                    if (!TryInt(Next(), out int seed)) { error = "--seed needs a whole number"; return false; }
                    options = options with { Seed = seed };
                    break;
                case "--hash-every":
                    if (!TryInt(Next(), out int he) || he < 1) { error = "--hash-every needs a whole number of 1 or more"; return false; }
                    options = options with { HashEvery = he };
                    break;
                case "--record":
                    // The path has to stay a separate argument: BattleTape.WithoutRecording drops
                    // this option and the one argument after it from the command line it stores.
                    var rec = Next();
                    if (string.IsNullOrEmpty(rec)) { error = "--record needs a path"; return false; }
                    options = options with { RecordPath = rec };
                    break;
                case "--replay":
                    var rep = Next();
                    if (string.IsNullOrEmpty(rep)) { error = "--replay needs a path"; return false; }
                    options = options with { ReplayPath = rep };
                    break;
                case "--animation":
                    var anim = Next();
                    if (string.IsNullOrEmpty(anim)) { error = "--animation needs a path"; return false; }
                    options = options with { AnimationPath = anim };
                    break;
                case "--frames":
                    // Unlike the battle counts, 0 is valid here and states the default, no limit.
                    if (!TryInt(Next(), out int f) || f < 0) { error = "--frames needs a whole number of 0 or more"; return false; }
                    options = options with { Frames = f };
                    break;
                case "--at-frame":
                    if (!TryInt(Next(), out int af) || af < 1) { error = "--at-frame needs a whole number of 1 or more"; return false; }
                    options = options with { ScreenshotFrame = af, ScreenshotFrameGiven = true };
                    break;
                case "--screenshot":
                    var path = Next();
                    if (string.IsNullOrEmpty(path)) { error = "--screenshot needs a path"; return false; }
                    options = options with { ScreenshotPath = path };
                    break;
                case "--data-dir":
                    var dd = Next();
                    if (string.IsNullOrEmpty(dd)) { error = "--data-dir needs a folder"; return false; }
                    options = options with { DataDir = dd };
                    break;
                case "--package-dir":
                    var pd = Next();
                    if (string.IsNullOrEmpty(pd)) { error = "--package-dir needs a folder"; return false; }
                    options = options with { PackageDir = pd };
                    break;
                case "--setting":
                    var kv = Next();
                    // Finds the first equals sign, so "A=b=c" gives key "A" and value "b=c". The
                    // result is -1 for a missing argument or one without the sign, and 0 for an
                    // empty key; both are refused below, while "A=" passes with an empty value.
                    int eq = kv?.IndexOf('=', StringComparison.Ordinal) ?? -1;
                    if (kv is null || eq <= 0) { error = "--setting needs KEY=VALUE"; return false; }
                    options = options with { Settings = [.. options.Settings, new(kv[..eq], kv[(eq + 1)..])] };
                    break;
                case "--scripts-dir":
                    var dir = Next();
                    if (string.IsNullOrEmpty(dir)) { error = "--scripts-dir needs a folder"; return false; }
                    // Stored as an ordinary setting, so it takes its place in the same order as
                    // the others. The path is made absolute against the folder current at parse
                    // time, so a later change of folder does not move it.
                    options = options with { Settings = [.. options.Settings, new("ScriptsDir", Path.GetFullPath(dir))] };
                    break;
                case "--size":
                    var size = Next();
                    if (!TryParseSize(size, out int w, out int h)) { error = "--size needs WxH, for example 450x800"; return false; }
                    options = options with { Width = w, Height = h };
                    break;
                default:
                    // Bare words end here too, so a subcommand such as verify must be handled
                    // before this method is called.
                    error = $"unknown option '{a}'";
                    return false;
            }
        }
        // Runs after the loop so that order does not matter: --draw-captures-only may come before
        // the --fixed-step it needs.
        return Check(options, out error);
    }

    // Combinations that cannot do what they say.
    private static bool Check(AppOptions o, out string error)
    {
        // The chain reports only the first conflict, so its order picks the message: a headless
        // run with --animation and no --screenshot is told about the window, not the missing path.
        error = string.Empty;
        if (o.Headless && o.ScreenshotPath is not null)
            error = "--screenshot needs a window, and a headless run draws nothing: run under xvfb-run without --headless";
        else if (o.Headless && o.AnimationPath is not null)
            error = "--animation needs a window, and a headless run draws nothing: run under xvfb-run without --headless";
        else if (o.ScreenshotFrameGiven && o.ScreenshotBattleFrame > 0)
            error = "--at-frame and --at-battle-frame both say when to take the screenshot: give one";
        else if (o.ScreenshotPath is null && (o.ScreenshotFrameGiven || o.ScreenshotBattleFrame > 0))
            error = "--at-frame and --at-battle-frame need --screenshot PATH";
        else if (o.DrawCapturesOnly && !o.FixedStep)
            error = "--draw-captures-only needs --fixed-step: undrawn frames take no time, so game time must not follow the clock";
        else if (o.AnimationPath is not null && o.ScreenshotPath is null)
            error = "--animation ends at the screenshot: give --screenshot PATH too";
        else if (o.RecordPath is not null && o.ReplayPath is not null)
            error = "--record and --replay cannot go together: a replay plays the recorded input, not new input";
        // The message doubles as the result, so a new branch must set a text that is not empty.
        return error.Length == 0;
    }

    /// <summary>
    /// Accepts a sign and surrounding spaces but no decimals or group separators, whatever the
    /// system's culture. Null, empty and out-of-range text return false with v at 0.
    /// </summary>
    private static bool TryInt(string? s, out int v) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out v);

    internal static bool TryParseSize(string? s, out int w, out int h)
    {
        // Set first because the chain below stops at its first failure and may never reach the
        // calls that assign them.
        w = h = 0;
        if (s is null) return false;
        int x = s.IndexOf('x', StringComparison.OrdinalIgnoreCase);
        // "450x800" splits at index 3 into 450 and 800. "x800" fails on the empty width, and
        // "450x800x2" fails because "800x2" is no number. Both sides must lie between 16 and 8192,
        // ends included.
        return x > 0 && TryInt(s[..x], out w) && TryInt(s[(x + 1)..], out h) && w >= 16 && h >= 16 && w <= 8192 && h <= 8192;
    }
}
