/*
 * Forwards each launch call to XLuaManager.Instance, looked up anew every time, so the adapter
 * holds no state and a new one made after ScriptHost.Reset carries nothing over from the last.
 */
namespace GearHawks.Game;

/// <summary>The launch's view of <see cref="XLuaManager"/>.</summary>
public sealed class XLuaScriptHost : IScriptHostManager
{
    public void Startup() => XLuaManager.Instance.Startup();
    public string AssetbundleName => XLuaManager.Instance.AssetbundleName;
    public void OnInit() => XLuaManager.Instance.OnInit();
    public void StartHotfix(bool restart) => XLuaManager.Instance.StartHotfix(restart);
    public void Restart() => XLuaManager.Instance.Restart();
    public bool StartGame() => XLuaManager.Instance.StartGame();
    public string? StartError => XLuaManager.Instance.StartError;
}
