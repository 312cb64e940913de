using GearHawks.Engine.Bundles;

namespace GearHawks.Game;

/// <summary>The script loader's view of the bundle manager: the asset path map and the cached text assets.</summary>
public sealed class BundleScriptSource : ILuaScriptSource
{
    public bool MapAssetPath(string assetPath, out string? assetbundleName, out string? assetName)
        => AssetBundleManager.Instance.MapAssetPath(assetPath, out assetbundleName, out assetName);

    public byte[]? GetTextAssetBytes(string assetName)
        => AssetBundleManager.Instance.GetAssetCache(assetName) is TextAsset text ? text.Bytes : null;

    public void ClearAssetsCacheByName(string assetName) => AssetBundleManager.Instance.ClearAssetsCacheByName(assetName);
}
