using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>The integer keys of the content code, in the platform's persistent settings store.</summary>
public static class PersistentSettings
{
    public static int GetInt(string key, int defaultValue = 0) => SettingsStore.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => SettingsStore.SetInt(key, value);

    /// <summary>Writes pending changes; true when they are on disk.</summary>
    public static bool Save() => SettingsStore.Save();
}
