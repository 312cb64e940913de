namespace GearHawks.Game;

/// <summary>
/// The settings of the script host manager; the boot (or a test) replaces the object through
/// <see cref="XLuaManager.Settings"/> before the manager is created.
/// </summary>
public sealed record XLuaSettings
{
    /// <summary>
    /// The script decryption key: 13 lower-case letters and digits, fixed per content build. Its one source is the
    /// content settings' "ScriptKey", which the content build writes beside the bundles it encrypted; empty until
    /// the boot reads it.
    /// </summary>
    public string LuaKey { get; init; } = string.Empty;

    /// <summary>The script host's own module folder, which holds the patch module "HotfixMain".</summary>
    public string HotfixFolder { get; init; } = "Hotfix";

    /// <summary>
    /// The source mode of development builds: a folder of Lua sources that modules are read from before the script
    /// bundle, watched for changes that are reloaded into the running game. Empty (the default) is off.
    /// </summary>
    public string ScriptsDir { get; init; } = "";
}
