/*
 * Turns the text of the asset path map into lookups in both directions: from a package path to its
 * bundle, and from a bundle to its package paths. Initialize fills the three dictionaries together
 * from the same lines and the queries only read them, so until it has run each query misses. Keys
 * compare ordinally, so a path in another case is not found.
 */
using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>
/// The asset path map ("AssetsMap.bytes"): one "bundle name,package path" line per asset. Names that could leave
/// the content folder (absolute, or with a ".." segment) are refused.
/// </summary>
[Patchable]
public class AssetsPathMapping
{
    private readonly Dictionary<string, ResourcesMapItem> _pathLookup = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<string>> _assetsLookup = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _assetbundleLookup = new(StringComparer.Ordinal);
    /// <summary>
    /// Shared by every miss in GetAllAssetNames, so a caller that added to it would change the
    /// answer for all unknown bundles.
    /// </summary>
    private static readonly List<string> EmptyList = [];

#pragma warning disable CA1051 // script-facing fields
    public string AssetName = AssetBundleUtility.PackagePathToAssetsPath(AssetBundleConfig.AssetsPathMapFileName);
    /// <summary>
    /// "AssetsMap.bytes" gives assetsmap_bytes.assetbundle; the result is null only for an empty
    /// input, hence the "!".
    /// </summary>
    public string AssetbundleName = AssetBundleUtility.AssetBundlePathToAssetBundleName(AssetBundleConfig.AssetsPathMapFileName)!;
#pragma warning restore CA1051

    public int Count => _pathLookup.Count;

    /// <summary>
    /// Adds to what is already held, as nothing is cleared first; a bad line is logged and skipped
    /// while the rest still load.
    /// </summary>
    public void Initialize(string? content)
    {
        if (string.IsNullOrEmpty(content))
        {
            Logger.LogError("ResourceNameMap empty!!");
            return;
        }
        // A "\r" left at the line's end would become part of the asset name, and lookups by the
        // plain path would miss.
        content = content.Replace("\r\n", "\n", StringComparison.Ordinal);
        foreach (var raw in content.Split('\n'))
        {
            if (string.IsNullOrEmpty(raw)) continue;
            var splitArr = raw.Split(AssetBundleConfig.CommonMapPattren);
            if (splitArr.Length < 2)
            {
                Logger.LogError("splitArr length < 2 : " + raw);
                continue;
            }
            string assetbundleName = splitArr[0];
            string assetName = splitArr[1];
            if (!AssetBundleUtility.IsSafeRelativeName(assetbundleName))
            {
                Logger.LogError("unsafe assetbundle name in map : " + raw);
                continue;
            }
            // When an asset is listed twice, the later line decides its bundle.
            _pathLookup[assetName] = new ResourcesMapItem { assetbundleName = assetbundleName, assetName = assetName };
            if (!_assetsLookup.TryGetValue(assetbundleName, out var list))
            {
                list = [];
                _assetsLookup.Add(assetbundleName, list);
            }
            if (!list.Contains(assetName)) list.Add(assetName);
            _assetbundleLookup[assetName] = assetbundleName;
        }
    }

    public bool MapAssetPath(string assetPath, out string? assetbundleName, out string? assetName)
    {
        if (assetPath is not null && _pathLookup.TryGetValue(assetPath, out var item))
        {
            assetbundleName = item.assetbundleName;
            assetName = item.assetName;
            return true;
        }
        assetbundleName = null;
        assetName = null;
        return false;
    }

    /// <summary>
    /// Hands out the stored list itself, not a copy, so callers must only read it.
    /// </summary>
    public List<string> GetAllAssetNames(string assetbundleName)
        => assetbundleName is not null && _assetsLookup.TryGetValue(assetbundleName, out var list) ? list : EmptyList;

    public string? GetAssetBundleName(string assetPath)
        => assetPath is not null && _assetbundleLookup.TryGetValue(assetPath, out var name) ? name : null;
}
