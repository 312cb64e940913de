using System.Text;

namespace GearHawks.Game.Tests.Foundation.Scripting;

/// <summary>An asset map and cache holding encrypted script modules, as the bundle manager would after loading lua.assetbundle.</summary>
internal sealed class FakeScriptSource : ILuaScriptSource
{
    public readonly HashSet<string> Map = new(StringComparer.Ordinal);
    public readonly Dictionary<string, byte[]> Cache = new(StringComparer.Ordinal);
    public readonly List<string> Cleared = [];

    /// <summary>Adds module <paramref name="module"/> ("Common.Main") encrypted with <paramref name="key"/>.</summary>
    public void Add(string module, string source, string key)
    {
        string asset = $"Lua/{module.Replace('.', '/')}.lua.bytes";
        Map.Add(asset);
        Cache[asset] = Xxtea.Encrypt(Encoding.UTF8.GetBytes(source), key);
    }

    public bool MapAssetPath(string assetPath, out string? assetbundleName, out string? assetName)
    {
        bool found = Map.Contains(assetPath);
        assetbundleName = found ? "lua.assetbundle" : null;
        assetName = found ? assetPath : null;
        return found;
    }

    public byte[]? GetTextAssetBytes(string assetName) => Cache.GetValueOrDefault(assetName);

    public void ClearAssetsCacheByName(string assetName)
    {
        Cache.Remove(assetName);
        Cleared.Add(assetName);
    }
}
