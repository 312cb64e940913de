namespace GearHawks.Game;

/// <summary>Decrypts the remote configuration texts the scripts fetch, with the application's own secret.</summary>
public sealed class ZepAppConfigManager
{
    private static ZepAppConfigManager? _instance;

    public static ZepAppConfigManager Instance => _instance ??= new ZepAppConfigManager();

    /// <summary>The configuration text, or an empty string when it cannot be decrypted.</summary>
    public string DecryptConfig(string? base64Str) => libNativeCommon.AppConfigManager_DecryptConfig(string.Empty, base64Str);
}
