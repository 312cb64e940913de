using GearHawks.Engine.Bundles;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>The bundle manifest of a content build: every bundle with its hash and dependencies.</summary>
[Patchable]
public class Manifest
{
    private BundleManifest? manifest;
    private byte[]? manifestBytes;
    private byte[]? _manifestAsset;
    private byte[]? _signature;
    private static readonly string[] emptyStringArray = [];

    public Manifest()
    {
        if (string.IsNullOrEmpty(AssetbundleName)) Logger.LogError("You should set ManifestBundleName first!");
    }

#pragma warning disable CA1822 // script-facing instance reader
    public string AssetbundleName => BuildUtils.ManifestBundleName;
#pragma warning restore CA1822

    public int Length => manifest?.Count ?? 0;

    /// <summary>Whether a manifest object is loaded.</summary>
    public bool IsLoaded => manifest is not null;

    public void LoadFromAssetbundle(AssetBundle? assetbundle)
    {
        if (assetbundle is null)
        {
            Logger.LogError("Manifest LoadFromAssetbundle assetbundle null!");
            return;
        }
        var bytes = assetbundle.LoadBytes(BundleManifest.AssetName);
        if (bytes is null)
        {
            Logger.LogError("Manifest LoadFromAssetbundle: no " + BundleManifest.AssetName + " in " + assetbundle.Name);
            return;
        }
        var parsed = BundleManifest.Parse(bytes, out string error);
        if (parsed is null)
        {
            Logger.LogError("Manifest LoadFromAssetbundle: " + error);
            return;
        }
        manifest = parsed;
        _manifestAsset = bytes;
        _signature = assetbundle.LoadBytes(BundleManifest.SignatureAssetName);
    }

    /// <summary>Whether the loaded manifest's signature checks against <paramref name="publicKeyBase64"/>.</summary>
    public bool VerifySignature(string? publicKeyBase64)
        => _manifestAsset is not null && _signature is not null && ManifestSignature.Verify(_manifestAsset, _signature, publicKeyBase64);

    public void SaveBytes(byte[]? bytes) => manifestBytes = bytes;

    /// <summary>Writes the kept manifest file to the persistent content folder; true when written (or nothing to write).</summary>
    public bool SaveToDiskCahce()
    {
        if (manifestBytes is null || manifestBytes.Length == 0) return true;
        var path = AssetBundleUtility.GetPersistentFilePath(AssetbundleName);
        return path is not null && GameUtility.SafeWriteAllBytes(path, manifestBytes);
    }

    public string[] GetAllAssetBundleNames() => manifest is null ? emptyStringArray : [.. manifest.Names];

    public string[] GetAllAssetBundlesWithVariant() => emptyStringArray;

    public string GetAssetBundleHash(string name) => manifest?.GetHash(name) ?? string.Empty;

    public string[] GetDirectDependencies(string assetbundleName) => manifest?.GetDirectDependencies(assetbundleName) ?? emptyStringArray;

    public string[] GetAllDependencies(string assetbundleName) => manifest?.GetAllDependencies(assetbundleName) ?? emptyStringArray;

    /// <summary>The bundles of <paramref name="otherManifest"/> that this one lacks or whose hash differs, in its order.</summary>
    public List<string> CompareTo(Manifest otherManifest)
    {
        var ret = new List<string>();
        if (otherManifest?.manifest is null) return ret;
        foreach (var name in otherManifest.manifest.Names)
        {
            if (manifest is null || !manifest.Contains(name) || manifest.GetHash(name) != otherManifest.manifest.GetHash(name)) ret.Add(name);
        }
        return ret;
    }
}
