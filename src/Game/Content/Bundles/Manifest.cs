/*
 * Holds one parsed bundle manifest, answers lookups by bundle name, and compares itself with
 * another manifest to find bundles that differ. LoadFromAssetbundle fills the parsed form together
 * with the raw asset bytes and signature that VerifySignature later checks. Separately, SaveBytes
 * keeps a byte array that SaveToDiskCahce writes to disk. Before a successful load, lookups give
 * empty results instead of failing.
 */
using GearHawks.Engine.Bundles;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>The bundle manifest of a content build: every bundle with its hash and dependencies.</summary>
[Patchable]
public class Manifest
{
    private BundleManifest? _manifest;
    /// <summary>
    /// Set only by SaveBytes and independent of loading: this array goes to disk, while
    /// _manifestAsset is what the signature is checked against.
    /// </summary>
    private byte[]? _manifestBytes;
    private byte[]? _manifestAsset;
    private byte[]? _signature;
    private static readonly string[] EmptyStringArray = [];

    public Manifest()
    {
        if (string.IsNullOrEmpty(AssetbundleName)) Logger.LogError("You should set ManifestBundleName first!");
    }

#pragma warning disable CA1822 // script-facing instance reader
    public string AssetbundleName => BuildUtils.ManifestBundleName;
#pragma warning restore CA1822

    public int Length => _manifest?.Count ?? 0;

    /// <summary>Whether a manifest object is loaded.</summary>
    public bool IsLoaded => _manifest is not null;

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
        // State changes only after parsing succeeds, so a failed load leaves the previous
        // manifest, bytes and signature in place and IsLoaded can stay true.
        _manifest = parsed;
        _manifestAsset = bytes;
        // Replaced on each successful load, so an old signature is not paired with new bytes; when
        // it is null, VerifySignature returns false.
        _signature = assetbundle.LoadBytes(BundleManifest.SignatureAssetName);
    }

    /// <summary>Whether the loaded manifest's signature checks against <paramref name="publicKeyBase64"/>.</summary>
    public bool VerifySignature(string? publicKeyBase64)
        => _manifestAsset is not null && _signature is not null && ManifestSignature.Verify(_manifestAsset, _signature, publicKeyBase64);

    public void SaveBytes(byte[]? bytes) => _manifestBytes = bytes;

    /// <summary>Writes the kept manifest file to the persistent content folder; true when written (or nothing to write).</summary>
    public bool SaveToDiskCahce()
    {
        // Having nothing to write counts as success; false means there was no path or the write
        // failed.
        if (_manifestBytes is null || _manifestBytes.Length == 0) return true;
        var path = AssetBundleUtility.GetPersistentFilePath(AssetbundleName);
        return path is not null && GameUtility.SafeWriteAllBytes(path, _manifestBytes);
    }

    public string[] GetAllAssetBundleNames() => _manifest is null ? EmptyStringArray : [.. _manifest.Names];

    public string[] GetAllAssetBundlesWithVariant() => EmptyStringArray;

    public string GetAssetBundleHash(string name) => _manifest?.GetHash(name) ?? string.Empty;

    public string[] GetDirectDependencies(string assetbundleName) => _manifest?.GetDirectDependencies(assetbundleName) ?? EmptyStringArray;

    public string[] GetAllDependencies(string assetbundleName) => _manifest?.GetAllDependencies(assetbundleName) ?? EmptyStringArray;

    /// <summary>The bundles of <paramref name="otherManifest"/> that this one lacks or whose hash differs, in its order.</summary>
    public List<string> CompareTo(Manifest otherManifest)
    {
        var ret = new List<string>();
        if (otherManifest?._manifest is null) return ret;
        foreach (var name in otherManifest._manifest.Names)
        {
            // With a:1, b:2 here and a:1, b:3, c:4 in the other, the result is b, c. Bundles found
            // only here are not reported, and with nothing loaded here every name of the other is
            // listed.
            if (_manifest is null || !_manifest.Contains(name) || _manifest.GetHash(name) != otherManifest._manifest.GetHash(name)) ret.Add(name);
        }
        return ret;
    }
}
