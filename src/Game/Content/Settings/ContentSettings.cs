using System.Text.Json;

namespace GearHawks.Game;

/// <summary>
/// Build and deployment settings of the content code: the script key, the manifest public key and the server
/// addresses. They come from "content_settings.json" in the packaged data folder, then the environment
/// (GEARHAWKS_ + the key in upper snake case, e.g. GEARHAWKS_RELEASE_SERVER), then the command line
/// (<see cref="Override"/>); the later source wins. None of them is a constant in code.
/// </summary>
public static class ContentSettings
{
    public const string FileName = "content_settings.json";

    public const string ScriptKeyName = "ScriptKey";
    public const string ManifestPublicKeyName = "ManifestPublicKey";
    public const string ReleaseServerName = "ReleaseServer";
    public const string TestServerName = "TestServer";
    public const string ReportErrorUrlName = "ReportErrorUrl";
    public const string AllowLoopbackHttpName = "AllowLoopbackHttp";
    public const string DevelopmentName = "Development";
    public const string ScriptsDirName = "ScriptsDir";

    private static readonly Dictionary<string, string> Overrides = new(StringComparer.OrdinalIgnoreCase);
    private static Dictionary<string, string>? _file;

    /// <summary>The script decryption key.</summary>
    public static string ScriptKey => Get(ScriptKeyName);

    /// <summary>Base64 SubjectPublicKeyInfo of the key that signs the manifest.</summary>
    public static string ManifestPublicKey => Get(ManifestPublicKeyName);

    /// <summary>Scheme and host (and port) of the release content server; "/release" is appended.</summary>
    public static string ReleaseServer => Get(ReleaseServerName);

    /// <summary>Scheme and host (and port) of the test content server; "/test" is appended.</summary>
    public static string TestServer => Get(TestServerName);

    public static string ReportErrorUrl => Get(ReportErrorUrlName);

    /// <summary>Whether plain http is accepted for loopback content servers (127.0.0.0/8, ::1, localhost).</summary>
    public static bool AllowLoopbackHttp => bool.TryParse(Get(AllowLoopbackHttpName), out bool b) && b;

    /// <summary>Whether this is a development build, which allows the script source mode.</summary>
    public static bool Development => bool.TryParse(Get(DevelopmentName), out bool b) && b;

    public static string Get(string key)
    {
        if (Overrides.TryGetValue(key, out var o)) return o;
        var env = Environment.GetEnvironmentVariable(EnvName(key));
        if (!string.IsNullOrEmpty(env)) return env;
        return File.TryGetValue(key, out var f) ? f : string.Empty;
    }

    /// <summary>Sets a value that wins over the file and the environment (the command line's --setting KEY=VALUE).</summary>
    public static void Override(string key, string value) => Overrides[key] = value ?? string.Empty;

    /// <summary>Forgets the overrides and the loaded file. For tests and restarts.</summary>
    public static void Reset()
    {
        Overrides.Clear();
        _file = null;
    }

    internal static string EnvName(string key)
    {
        var sb = new System.Text.StringBuilder("GEARHAWKS_");
        for (int i = 0; i < key.Length; i++)
        {
            char c = key[i];
            if (char.IsUpper(c) && i > 0 && !char.IsUpper(key[i - 1])) sb.Append('_');
            sb.Append(char.ToUpperInvariant(c));
        }
        return sb.ToString();
    }

    private static Dictionary<string, string> File => _file ??= Load();

    private static Dictionary<string, string> Load()
    {
        var result = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        string path = Path.Combine(ContentPaths.PackageDataPath, FileName);
        try
        {
            if (!System.IO.File.Exists(path)) return result;
            using var doc = JsonDocument.Parse(System.IO.File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return result;
            foreach (var p in doc.RootElement.EnumerateObject())
                result[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Logger.LogError("settings file {0} could not be read: {1}", path, e.Message);
        }
        return result;
    }
}
