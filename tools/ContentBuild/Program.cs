/*
 * Reads the command line, picks the signing key and runs the content build. A key from
 * --signing-key or the environment variable wins over a development key, and only a development
 * key may be created. The exit code is 0 for success or help, 2 for wrong usage and 1 for a failed
 * build.
 */
using GearHawks.ContentBuild;

// gearhawks content build: packs Assets/AssetsPackage into the package and server trees.
string? source = null, output = null, config = null, devKeyFile = null, keyFile = Environment.GetEnvironmentVariable(SigningKey.EnvironmentVariable);
bool quiet = false;
for (int i = 0; i < args.Length; i++)
{
    // Advances i past the value, so the loop does not take it for an option. As the last argument,
    // an option gets null, which for --source or --out ends in the error below.
    string? Next() => i + 1 < args.Length ? args[++i] : null;
    switch (args[i])
    {
        case "--source": source = Next(); break;
        case "--out": output = Next(); break;
        case "--config": config = Next(); break;
        case "--signing-key": keyFile = Next(); break;
        case "--dev-key": devKeyFile = Next(); break;
        case "--quiet": quiet = true; break;
        case "--help" or "-h":
            Console.WriteLine("usage: ContentBuild --source DIR --out DIR [--config FILE] [--signing-key PEM | --dev-key PEM] [--quiet]");
            Console.WriteLine("  --signing-key PEM  the release key (must exist); also GEARHAWKS_SIGNING_KEY_FILE");
            Console.WriteLine("  --dev-key PEM      a development key, made when missing (default: the user's data folder)");
            Console.WriteLine("  Neither key may lie inside --out, which is copied and shipped.");
            return 0;
        default:
            Console.Error.WriteLine($"ContentBuild: error: unknown option '{args[i]}'");
            return 2;
    }
}
if (source is null || output is null)
{
    Console.Error.WriteLine("ContentBuild: error: --source and --out are required");
    return 2;
}
try
{
    config ??= Path.Combine(source, BuildConfig.FileName);
    var settings = BuildConfig.Load(config);
    if (settings.ScriptKey.Length == 0) throw new InvalidDataException($"{config} sets no Settings.ScriptKey");
    // An empty environment variable counts as unset.
    bool devKey = string.IsNullOrEmpty(keyFile);
    if (devKey) keyFile = string.IsNullOrEmpty(devKeyFile) ? SigningKey.DefaultDevKeyPath : devKeyFile;
    // Quiet mode still lets warnings through, such as files that no bundle rule covers.
    void Log(string m) { if (!quiet || m.StartsWith("warning", StringComparison.Ordinal)) Console.WriteLine(m); }
    // Checked before the next two calls, because both may create the key file.
    SigningKey.RefuseInside(keyFile!, output);
    // Runs before Load, so a key found at the old place is used instead of a new one being made.
    if (devKey) SigningKey.MoveOldDevKey(output, keyFile!, Log);
    using var key = SigningKey.Load(keyFile!, createWhenMissing: devKey, Log);
    new ContentBuilder(source, output, settings, key, Log).Run();
    return 0;
}
catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or System.Text.Json.JsonException
                           or System.Security.Cryptography.CryptographicException or ArgumentException or KeyNotFoundException)
{
    Console.Error.WriteLine($"ContentBuild: error: {e.Message}");
    return 1;
}
