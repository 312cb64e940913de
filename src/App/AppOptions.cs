using System.Globalization;

namespace GearHawks.App;

/// <summary>The command line of the gearhawks executable.</summary>
internal sealed record AppOptions
{
    public const string Usage = """
        usage: gearhawks [options]
          --headless            run without a window
          --frames N            stop after N frames (0: run until quit)
          --screenshot PATH     write a PNG of the window to PATH
          --at-frame N          frame at which the screenshot is taken (default 60)
          --data-dir DIR        writable data folder
          --package-dir DIR     packaged, read-only content folder
          --size WxH            window size (default 450x800)
          --setting KEY=VALUE   override a content setting (repeatable)
          --autoplay            a simple bot drives the tank
          --help                show this text
        gearhawks serve-content DIR [--port N]   serve a content tree on 127.0.0.1
        """;

    public bool Headless { get; init; }
    public int Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    public int ScreenshotFrame { get; init; } = 60;
    public string? DataDir { get; init; }
    public string? PackageDir { get; init; }
    public int Width { get; init; } = 450;
    public int Height { get; init; } = 800;
    public bool Help { get; init; }
    public bool Autoplay { get; init; }
    public IReadOnlyList<KeyValuePair<string, string>> Settings { get; init; } = [];

    public static bool TryParse(string[] args, out AppOptions options, out string error)
    {
        options = new AppOptions();
        error = string.Empty;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Next()
            {
                if (i + 1 >= args.Length) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--headless": options = options with { Headless = true }; break;
                case "--autoplay": options = options with { Autoplay = true }; break;
                case "--help" or "-h": options = options with { Help = true }; break;
                case "--frames":
                    if (!TryInt(Next(), out int f) || f < 0) { error = "--frames needs a whole number of 0 or more"; return false; }
                    options = options with { Frames = f };
                    break;
                case "--at-frame":
                    if (!TryInt(Next(), out int af) || af < 1) { error = "--at-frame needs a whole number of 1 or more"; return false; }
                    options = options with { ScreenshotFrame = af };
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
                    int eq = kv?.IndexOf('=', StringComparison.Ordinal) ?? -1;
                    if (kv is null || eq <= 0) { error = "--setting needs KEY=VALUE"; return false; }
                    options = options with { Settings = [.. options.Settings, new(kv[..eq], kv[(eq + 1)..])] };
                    break;
                case "--size":
                    var size = Next();
                    if (!TryParseSize(size, out int w, out int h)) { error = "--size needs WxH, for example 450x800"; return false; }
                    options = options with { Width = w, Height = h };
                    break;
                default:
                    error = $"unknown option '{a}'";
                    return false;
            }
        }
        return true;
    }

    private static bool TryInt(string? s, out int v) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out v);

    internal static bool TryParseSize(string? s, out int w, out int h)
    {
        w = h = 0;
        if (s is null) return false;
        int x = s.IndexOf('x', StringComparison.OrdinalIgnoreCase);
        return x > 0 && TryInt(s[..x], out w) && TryInt(s[(x + 1)..], out h) && w >= 16 && h >= 16 && w <= 8192 && h <= 8192;
    }
}
