using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using GearHawks.Engine.Bundles;

namespace GearHawks.Game;

/// <summary>
/// Checks, at launch, that the installed content is what its manifest says. Every bundle the installed manifest
/// lists is loaded from the persistent copy when there is one, else from the package; a persistent copy must hash
/// to the manifest's SHA-256, and a bundle without one must carry the same hash in the packaged manifest (the
/// package is trusted, so only downloaded bytes are read). Anything else (a flipped byte, a truncated or deleted
/// bundle, an unreadable or unsigned manifest, bundles without a manifest) means the installed content as a whole
/// is dropped: the launch runs the packaged content and version, and the next update downloads again.
/// Healthy installed content is also dropped when the package supersedes it: its version is not newer than the
/// package's, yet its manifest differs, as when a new build ships at the version that was downloaded before. The
/// bundles are chosen by what the manifests hold, since the version text alone would let the old download shadow
/// every later build.
/// </summary>
public static class InstalledContent
{
    /// <summary>What a check found.</summary>
    public sealed record Report(bool Installed, IReadOnlyList<string> Damaged, int BundlesHashed, long BytesHashed, double Milliseconds,
        string? SupersededBy = null)
    {
        public bool IsDamaged => Damaged.Count > 0;
    }

    /// <summary>Checks the persistent content folder against its manifest, off the main thread; wipes it when damaged.</summary>
    public static IEnumerator VerifyOrDiscard(string persistentRoot, string packageRoot)
    {
        var task = Task.Run(() => Verify(persistentRoot, packageRoot));
        while (!task.IsCompleted) yield return null;
        if (!task.IsCompletedSuccessfully)
        {
            Logger.LogError("installed content check failed : " + task.Exception?.GetBaseException().Message);
            yield break;
        }
        var report = task.Result;
        if (!report.Installed) yield break;
        string took = report.Milliseconds.ToString("0.0", CultureInfo.InvariantCulture);
        if (!report.IsDamaged && report.SupersededBy is { } why)
        {
            Logger.Log(why);
            GameUtility.SafeDeleteDir(persistentRoot);
            yield break;
        }
        if (!report.IsDamaged)
        {
            Logger.Log("installed content checked: {0} bundles, {1} bytes hashed in {2} ms", report.BundlesHashed, report.BytesHashed, took);
            yield break;
        }
        Logger.LogError("installed content is damaged (" + string.Join(", ", report.Damaged)
                        + "): it is discarded and the packaged content runs until the next update");
        GameUtility.SafeDeleteDir(persistentRoot);
    }

    /// <summary>The check itself; touches nothing.</summary>
    public static Report Verify(string persistentRoot, string packageRoot)
    {
        var watch = Stopwatch.StartNew();
        var damaged = new List<string>();
        int hashed = 0;
        long bytes = 0;
        string manifestPath = Path.Join(persistentRoot, BuildUtils.ManifestBundleName);
        if (!File.Exists(manifestPath))
        {
            // Bundles without a manifest cannot be checked, and the bundle manager would load them anyway.
            if (Directory.Exists(persistentRoot))
                foreach (var f in Directory.EnumerateFiles(persistentRoot, "*" + AssetBundleConfig.AssetBundleSuffix, SearchOption.AllDirectories))
                    damaged.Add(Path.GetRelativePath(persistentRoot, f).Replace('\\', '/'));
            return new Report(damaged.Count > 0, damaged, 0, 0, watch.Elapsed.TotalMilliseconds);
        }

        var installed = ReadManifest(manifestPath, verify: true, out string why);
        if (installed is null) return new Report(true, [BuildUtils.ManifestBundleName + " (" + why + ")"], 0, 0, watch.Elapsed.TotalMilliseconds);
        var packaged = ReadManifest(Path.Join(packageRoot, BuildUtils.ManifestBundleName), verify: false, out _);

        // The persistent copies are hashed a few at a time: the launch waits for this, and one core hashes ~0.7 GB/s.
        var toHash = new List<(string Name, string Path, string Expected)>();
        foreach (var name in installed.Names)
        {
            if (string.IsNullOrEmpty(name)) continue;
            string expected = installed.GetHash(name);
            string? local = AssetBundleUtility.IsSafeRelativeName(name) ? Path.Join(persistentRoot, name) : null;
            if (local is null) damaged.Add(name + " (unsafe name)");
            else if (File.Exists(local)) toHash.Add((name, local, expected));
            else if (packaged is null || !string.Equals(packaged.GetHash(name), expected, StringComparison.OrdinalIgnoreCase))
                damaged.Add(name + " (missing)");
        }
        var results = new (string Hash, long Length)[toHash.Count];
        Parallel.For(0, toHash.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 4) },
            i => results[i] = HashFile(toHash[i].Path));
        for (int i = 0; i < toHash.Count; i++)
        {
            hashed++;
            bytes += results[i].Length;
            if (!string.Equals(results[i].Hash, toHash[i].Expected, StringComparison.OrdinalIgnoreCase)) damaged.Add(toHash[i].Name);
        }
        string? superseded = damaged.Count == 0 ? SupersededBy(persistentRoot, packageRoot, installed, packaged) : null;
        return new Report(true, damaged, hashed, bytes, watch.Elapsed.TotalMilliseconds, superseded);
    }

    // Null while the installed content should run; else the one log line that says why the package replaces it.
    private static string? SupersededBy(string persistentRoot, string packageRoot, BundleManifest installed, BundleManifest? packaged)
    {
        if (packaged is null || SameBundles(installed, packaged)) return null;
        string installedVersion = ReadVersion(persistentRoot);
        string packageVersion = ReadVersion(packageRoot);
        if (BuildUtils.CheckIsNewVersion(packageVersion, installedVersion)) return null;
        return string.Format(CultureInfo.InvariantCulture,
            "the package (content {1}) holds other bundles than the installed content {0}, which is not newer: the installed content is discarded and the package runs",
            installedVersion.Length > 0 ? installedVersion : "(no version)", packageVersion.Length > 0 ? packageVersion : "(no version)");
    }

    private static bool SameBundles(BundleManifest a, BundleManifest b)
    {
        if (a.Count != b.Count) return false;
        foreach (var name in a.Names)
            if (!b.Contains(name) || !string.Equals(a.GetHash(name), b.GetHash(name), StringComparison.OrdinalIgnoreCase)) return false;
        return true;
    }

    private static string ReadVersion(string root)
        => (GameUtility.SafeReadAllText(Path.Join(root, BuildUtils.ResVersionFileName)) ?? string.Empty).Trim();

    private static BundleManifest? ReadManifest(string path, bool verify, out string why)
    {
        var bundle = AssetBundle.LoadFromFile(path, out why);
        if (bundle is null) return null;
        try
        {
            var asset = bundle.LoadBytes(BundleManifest.AssetName);
            if (asset is null) { why = "no manifest asset"; return null; }
            if (verify && !ManifestSignature.Verify(asset, bundle.LoadBytes(BundleManifest.SignatureAssetName) ?? [], ContentSettings.ManifestPublicKey))
            {
                why = "signature does not match";
                return null;
            }
            return BundleManifest.Parse(asset, out why);
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    private static (string Hash, long Length) HashFile(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
            return (Convert.ToHexStringLower(SHA256.HashData(stream)), stream.Length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return ("unreadable: " + e.Message, 0);
        }
    }
}
