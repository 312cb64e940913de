using GearHawks.Engine;
using GearHawks.Engine.Bundles;

namespace GearHawks.Game;

/// <summary>
/// Connects bundles to templates: template entries decode into <see cref="ObjectTemplate"/>s, and assets that a
/// template names by path come from the bundle manager's asset cache, or from their loaded bundle.
/// </summary>
public sealed class BundleTemplateAssets : ITemplateAssetResolver
{
    /// <summary>Registers the template decoder and this resolver.</summary>
    public static void Install()
    {
        BundleAssetDecoders.Template = Decode;
        TemplateAssets.Resolver = new BundleTemplateAssets();
    }

    internal static object? Decode(string path, byte[] bytes)
    {
        if (ObjectTemplate.TryParse(TextAsset.DecodeUtf8(bytes), out var template, out string error)) return template;
        Logger.LogError("template {0} refused : {1}", path, error);
        return null;
    }

    public object? Load(string assetPath, Type type)
    {
        var manager = AssetBundleManager.Instance;
        var asset = manager.GetAssetCache(assetPath);
        // A loaded bundle's own assets are in the cache; those of the bundles it depends on are taken out on first use.
        if (asset is null && manager.MapAssetPath(assetPath, out var bundleName, out var assetName)
            && manager.GetAssetBundleCache(bundleName!) is { } bundle)
        {
            asset = bundle.LoadAsset(AssetBundleUtility.PackagePathToAssetsPath(assetName!));
            if (asset is not null) manager.AddAssetCache(assetName!, asset);
        }
        return asset is not null && type.IsInstanceOfType(asset) ? asset : null;
    }

    public string? PathOf(object asset) => null;
}
