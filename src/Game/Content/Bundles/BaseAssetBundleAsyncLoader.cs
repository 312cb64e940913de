using GearHawks.Engine.Bundles;

namespace GearHawks.Game;

/// <summary>Base of the bundle loaders: the bundle's name and, once loaded, the bundle.</summary>
public abstract class BaseAssetBundleAsyncLoader : ResourceAsyncOperation
{
#pragma warning disable CA1051, IDE1006 // script-facing fields
    public string assetbundleName = string.Empty;
    public AssetBundle? assetbundle;
#pragma warning restore CA1051, IDE1006

    public override void Dispose()
    {
        assetbundleName = string.Empty;
        assetbundle = null;
    }
}
