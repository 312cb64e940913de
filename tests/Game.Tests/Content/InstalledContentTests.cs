/*
 * Builds small content folders on disk and checks what InstalledContent.Verify reports about them.
 * A ContentScene supplies a persistent folder, which plays the downloaded content, and a package
 * folder, which plays the content shipped with the build. Each test sets the manifest public key,
 * writes bundles and manifests through WriteManifest, brings in one deviation, and then calls
 * Verify once. The first test looks at damage and the second at whether the package replaces the
 * installed content. The order matters, because Verify reads the files as they stand on disk when
 * it is called.
 */
using System.Security.Cryptography;
using GearHawks.Engine.Bundles;

namespace GearHawks.Game.Tests.Content;

/// <summary>The launch's check of installed content against its signed manifest, on small fixtures.</summary>
public sealed class InstalledContentTests
{
    public enum Case { Healthy, FlippedByte, Deleted, DeletedButPackagedAlike, UnsignedManifest, OtherKey, BundlesWithoutManifest, NothingInstalled, UnsafeName }

    /// <summary>
    /// The last two values are the expected report: whether anything counts as installed, and the
    /// damaged entries joined with a comma. An empty string means that nothing is damaged. A bundle
    /// left without a manifest still counts as installed and is itself reported, while no manifest
    /// and no bundle is a clean "not installed".
    /// </summary>
    [Theory]
    [InlineData(Case.Healthy, true, "")]
    [InlineData(Case.FlippedByte, true, "a.assetbundle")]
    [InlineData(Case.Deleted, true, "a.assetbundle (missing)")]
    [InlineData(Case.DeletedButPackagedAlike, true, "")]
    [InlineData(Case.UnsignedManifest, true, "AssetBundles (signature does not match)")]
    [InlineData(Case.OtherKey, true, "AssetBundles (signature does not match)")]
    [InlineData(Case.BundlesWithoutManifest, true, "a.assetbundle")]
    [InlineData(Case.NothingInstalled, false, "")]
    [InlineData(Case.UnsafeName, true, "../up.assetbundle (unsafe name)")]
    public void Installed_content_is_what_its_manifest_says_or_is_reported(Case which, bool installed, string damaged)
    {
        using var scene = new ContentScene();
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // Verify gets no key as an argument, so the public half goes in through the settings. It
        // must match the private key that signs the manifest below, otherwise even the healthy
        // case would report a signature mismatch.
        ContentSettings.Override(ContentSettings.ManifestPublicKeyName, Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()));
        var a = ContentScene.WriteBundle(scene.PersistentContent, "a.assetbundle", ("Assets/AssetsPackage/a.txt", "new a"));
        // Bundle b exists only in the package folder, yet the installed manifest lists it too. The
        // healthy case therefore also shows that a listed bundle may be absent from the installed
        // folder when the package lists it with the same hash.
        var b = ContentScene.WriteBundle(scene.PackageContent, "b.assetbundle", ("Assets/AssetsPackage/b.txt", "b"));
        var packaged = new BundleManifest();
        // This is not the hash of a, so the package cannot stand in for a deleted a.assetbundle
        // unless the case below changes the entry.
        packaged.Set("a.assetbundle", "old-a");
        packaged.Set("b.assetbundle", ManifestSignature.HashOf(b));
        WriteManifest(scene.PackageContent, packaged, null);
        var manifest = new BundleManifest();
        manifest.Set("a.assetbundle", ManifestSignature.HashOf(a));
        manifest.Set("b.assetbundle", ManifestSignature.HashOf(b));
        if (which == Case.UnsafeName) manifest.Set("../up.assetbundle", "x");
        if (which == Case.DeletedButPackagedAlike) packaged.Set("a.assetbundle", ManifestSignature.HashOf(a));
        // The packaged manifest is written after the entry for a may have changed, since Set
        // alters only the object in memory and Verify reads the file.
        WriteManifest(scene.PackageContent, packaged, null);

        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // The two excluded cases leave the persistent folder without a manifest. A null key gives
        // a manifest with no signature, and the other key gives a well-formed signature that the
        // configured public key does not verify.
        if (which != Case.BundlesWithoutManifest && which != Case.NothingInstalled)
            WriteManifest(scene.PersistentContent, manifest, which switch { Case.UnsignedManifest => null, Case.OtherKey => other, _ => key });
        string bundle = Path.Combine(scene.PersistentContent, "a.assetbundle");
        switch (which)
        {
            case Case.FlippedByte:
                var bytes = File.ReadAllBytes(bundle);
                // Flipping one bit of the last byte keeps the file's name and length, so only its
                // content hash can reveal the change.
                bytes[^1] ^= 1;
                File.WriteAllBytes(bundle, bytes);
                break;
            case Case.Deleted or Case.DeletedButPackagedAlike or Case.NothingInstalled:
                File.Delete(bundle);
                break;
        }

        var report = InstalledContent.Verify(scene.PersistentContent, scene.PackageContent);

        Assert.Equal(installed, report.Installed);
        Assert.Equal(damaged, string.Join(", ", report.Damaged));
    }

    // A new build at the version that was downloaded before must not be shadowed by the old download.
    [Theory]
    [InlineData("1.0.1", "1.0.1", false, true)]
    [InlineData("1.0.1", "1.0.2", false, true)]
    [InlineData("", "1.0.1", false, true)]
    [InlineData("1.0.2", "1.0.1", false, false)]
    [InlineData("1.0.1", "1.0.1", true, false)]
    public void The_package_supersedes_installed_content_that_is_not_newer_and_holds_other_bundles(
        string installedVersion, string packageVersion, bool sameBundles, bool superseded)
    {
        using var scene = new ContentScene();
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        ContentSettings.Override(ContentSettings.ManifestPublicKeyName, Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()));
        var a = ContentScene.WriteBundle(scene.PersistentContent, "a.assetbundle", ("Assets/AssetsPackage/a.txt", "downloaded a"));
        var manifest = new BundleManifest();
        manifest.Set("a.assetbundle", ManifestSignature.HashOf(a));
        WriteManifest(scene.PersistentContent, manifest, key);
        var packaged = new BundleManifest();
        // With the same hash on both sides the package brings nothing different, so an equal
        // version does not supersede. Any other hash makes it a different build, and then an
        // installed version that is equal, lower or absent gives way.
        packaged.Set("a.assetbundle", sameBundles ? ManifestSignature.HashOf(a) : "rebuilt-a");
        WriteManifest(scene.PackageContent, packaged, null);
        // An empty version writes no file at all, which is the case of an unknown installed
        // version. The added newline means that the versions 1.0.1 and 1.0.1 must compare as equal
        // although the two files differ in bytes.
        if (installedVersion.Length > 0) File.WriteAllText(Path.Combine(scene.PersistentContent, "res_version.bytes"), installedVersion + "\n");
        File.WriteAllText(Path.Combine(scene.PackageContent, "res_version.bytes"), packageVersion);

        var report = InstalledContent.Verify(scene.PersistentContent, scene.PackageContent);

        Assert.Empty(report.Damaged);
        Assert.Equal(superseded, report.SupersededBy is not null);
        if (superseded) Assert.Contains("the installed content is discarded and the package runs", report.SupersededBy);
    }

    /// <summary>
    /// Writes the manifest as a bundle named AssetBundles. The signature is made over the same JSON
    /// bytes that are stored, and a null key leaves the signature asset out.
    /// </summary>
    private static void WriteManifest(string folder, BundleManifest manifest, ECDsa? key)
    {
        var w = new BundleWriter();
        var json = manifest.ToBytes();
        w.Add(BundleManifest.AssetName, BundleAssetType.Text, json);
        if (key is not null) w.Add(BundleManifest.SignatureAssetName, BundleAssetType.Bytes, ManifestSignature.Sign(json, key));
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "AssetBundles"), w.ToArray());
    }
}
