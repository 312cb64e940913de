using System.Text.Json;

namespace GearHawks.ContentBuild;

/// <summary>How one configured folder or file becomes bundles.</summary>
internal enum BundleMode
{
    /// <summary>The whole folder (or the single file) is one bundle, named after its path.</summary>
    Folder,
    /// <summary>Every file below the folder is a bundle of its own, named after the file's path.</summary>
    PerFile,
}

internal sealed record BundleRule(string Path, BundleMode Mode);

/// <summary>The content build's settings, read from "ContentBuild.json" beside the content.</summary>
internal sealed class BuildConfig
{
    public const string FileName = "ContentBuild.json";

    public string AppVersion { get; init; } = "1.0.0";
    public string PackageResVersion { get; init; } = "1.0.0";
    public string ServerResVersion { get; init; } = "1.0.0";
    public string Channel { get; init; } = "Test";
    public string NeedVersion { get; init; } = "1.0.0";
    /// <summary>"Url" of the server configuration; relative addresses resolve against the configuration's own.</summary>
    public string ServerUrl { get; init; } = "./";
    public string NetCheckSwitch { get; init; } = "1,1,1";
    public string UpdateNotice { get; init; } = string.Empty;
    public List<BundleRule> Bundles { get; init; } = [];
    /// <summary>Written into the package's settings file (script key, servers...).</summary>
    public Dictionary<string, string> Settings { get; init; } = new(StringComparer.Ordinal);

    public string ScriptKey => Settings.TryGetValue("ScriptKey", out var k) ? k : string.Empty;

    public static BuildConfig Load(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = doc.RootElement;
        string Str(string name, string fallback) => root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : fallback;
        var rules = new List<BundleRule>();
        if (root.TryGetProperty("Bundles", out var list) && list.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in list.EnumerateArray())
            {
                string p = item.GetProperty("Path").GetString() ?? throw new InvalidDataException("a bundle rule has no Path");
                var mode = item.TryGetProperty("Mode", out var m) && Enum.TryParse<BundleMode>(m.GetString(), true, out var parsed) ? parsed : BundleMode.Folder;
                rules.Add(new BundleRule(p.Trim('/'), mode));
            }
        }
        var settings = new Dictionary<string, string>(StringComparer.Ordinal);
        if (root.TryGetProperty("Settings", out var s) && s.ValueKind == JsonValueKind.Object)
            foreach (var p in s.EnumerateObject())
                settings[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
        string packageRes = Str("PackageResVersion", "1.0.0");
        return new BuildConfig
        {
            AppVersion = Str("AppVersion", "1.0.0"),
            PackageResVersion = packageRes,
            ServerResVersion = Str("ServerResVersion", packageRes),
            Channel = Str("Channel", "Test"),
            NeedVersion = Str("NeedVersion", "1.0.0"),
            ServerUrl = Str("ServerUrl", "./"),
            NetCheckSwitch = Str("NetCheckSwitch", "1,1,1"),
            UpdateNotice = Str("UpdateNotice", string.Empty),
            Bundles = rules,
            Settings = settings,
        };
    }
}
