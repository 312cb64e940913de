/*
 * Gathers the names of bundle folders, files and suffix as compile-time constants. The compiler
 * copies such values into the assemblies that use them, so after a change those assemblies must be
 * rebuilt too.
 */
namespace GearHawks.Game;

/// <summary>Folder, suffix and file names of the content layout.</summary>
public static class AssetBundleConfig
{
    public const string AssetBundlesFolderName = "AssetBundles";
    public const string AssetBundleSuffix = ".assetbundle";
    public const string AssetsFolderName = "AssetsPackage";
    public const string ChannelFolderName = "Channel";
    public const string AssetsPathMapFileName = "AssetsMap.bytes";
    public const string VariantsMapFileName = "VariantsMap.bytes";
    public const string AssetBundleServerUrlFileName = "NewAssetBundleConfig.txt";
    public const string VariantMapParttren = "Variant";
    public const string CommonMapPattren = ",";
}
