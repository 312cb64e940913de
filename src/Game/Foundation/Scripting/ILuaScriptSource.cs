namespace GearHawks.Game;

/// <summary>
/// Where <see cref="XLuaManager.CustomLoader"/> finds the encrypted script modules: the bundle manager's asset path
/// map and asset cache.
/// </summary>
public interface ILuaScriptSource
{
    /// <summary>True and the outputs set when the asset path is in the map.</summary>
    bool MapAssetPath(string assetPath, out string? assetbundleName, out string? assetName);

    /// <summary>The bytes of the cached text asset with this name, or null when it is not cached or not a text asset.</summary>
    byte[]? GetTextAssetBytes(string assetName);

    /// <summary>Drops the asset from the cache.</summary>
    void ClearAssetsCacheByName(string assetName);
}
