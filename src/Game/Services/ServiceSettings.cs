using System.Reflection;

namespace GearHawks.Game;

/// <summary>
/// The platform service account values: the SDK's application secret and the ad account. Each is a setting read
/// like the other game settings (<see cref="ContentSettings.Get"/>) and falls back to the shipped default. None of
/// them is ever written to a log.
/// </summary>
public static class ServiceSettings
{
    public const string ZepSdkAppSecretName = "ZepSdkAppSecret";
    public const string AdAppIdName = "AdAppId";
    public const string AdAppKeyName = "AdAppKey";
    public const string AdPlacementIdName = "AdPlacementId";
    public const string AdChannelName = "AdChannel";
    public const string AdCustomKeyName = "AdCustomKey";
    public const string AdCustomValueName = "AdCustomValue";
    public const string FacebookAppIdName = "FacebookAppId";

    private static Dictionary<string, string>? _defaults;

    /// <summary>The application secret issued with the SDK's application id (16 lower-case letters).</summary>
    public static string ZepSdkAppSecret => Get(ZepSdkAppSecretName);

    /// <summary>The ad account's application id (14 characters).</summary>
    public static string AdAppId => Get(AdAppIdName);

    /// <summary>The ad account's application key (32 hex digits).</summary>
    public static string AdAppKey => Get(AdAppKeyName);

    /// <summary>The rewarded-video placement id (14 characters).</summary>
    public static string AdPlacementId => Get(AdPlacementIdName);

    public static string AdChannel => Get(AdChannelName);
    public static string AdCustomKey => Get(AdCustomKeyName);
    public static string AdCustomValue => Get(AdCustomValueName);

    /// <summary>The Facebook application id the sign-in and share start the bridge with.</summary>
    public static string FacebookAppId => Get(FacebookAppIdName);

    public static string Get(string key)
    {
        string value = ContentSettings.Get(key);
        if (!string.IsNullOrEmpty(value)) return value;
        return Defaults().TryGetValue(key, out var d) ? d : string.Empty;
    }

    private static Dictionary<string, string> Defaults()
    {
        if (_defaults is not null) return _defaults;
        var result = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("GearHawks.Game.ServiceDefaults.txt");
        if (stream is not null)
        {
            using var reader = new StreamReader(stream);
            while (reader.ReadLine() is { } line)
            {
                if (line.Length == 0 || line[0] == '#') continue;
                int eq = line.IndexOf('=', StringComparison.Ordinal);
                if (eq > 0) result[line[..eq].Trim()] = line[(eq + 1)..].Trim();
            }
        }
        return _defaults = result;
    }
}
