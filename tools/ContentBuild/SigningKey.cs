using System.Security.Cryptography;

namespace GearHawks.ContentBuild;

/// <summary>
/// The manifest signing key: a PEM file named by --signing-key or GEARHAWKS_SIGNING_KEY_FILE. A developer build
/// without one uses a key of its own (--dev-key, the build passes one under obj/; else the user's data folder),
/// made on first use, so a plain build works; release builds pass their own. A private key never lies inside the
/// output folder, since that folder is what gets copied and shipped.
/// </summary>
internal static class SigningKey
{
    public const string EnvironmentVariable = "GEARHAWKS_SIGNING_KEY_FILE";
    public const string DevKeyFileName = "dev-signing-key.pem";

    /// <summary>Where earlier builds kept their development key: inside the output.</summary>
    public static string OldDevKeyPath(string output) => Path.Combine(output, ".contentbuild", DevKeyFileName);

    public static string DefaultDevKeyPath
    {
        get
        {
            var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            if (string.IsNullOrEmpty(root)) root = Path.Combine(Path.GetTempPath(), Environment.UserName);
            return Path.Combine(root, "GearHawks", "contentbuild", DevKeyFileName);
        }
    }

    /// <summary>Throws when <paramref name="keyPath"/> lies inside <paramref name="output"/>.</summary>
    public static void RefuseInside(string keyPath, string output)
    {
        string key = Path.GetFullPath(keyPath);
        string outDir = Path.TrimEndingDirectorySeparator(Path.GetFullPath(output)) + Path.DirectorySeparatorChar;
        if (key.StartsWith(outDir, StringComparison.Ordinal))
            throw new InvalidDataException($"the signing key {key} lies inside the output {outDir}, which is shipped; keep it elsewhere");
    }

    /// <summary>
    /// Moves a development key that an earlier build left inside the output to <paramref name="keyPath"/>, so the
    /// content keeps its signer (installed content stays valid), and the output no longer holds it.
    /// </summary>
    public static void MoveOldDevKey(string output, string keyPath, Action<string> log)
    {
        string old = OldDevKeyPath(output);
        if (!File.Exists(old)) return;
        if (!File.Exists(keyPath))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(keyPath))!);
            File.Copy(old, keyPath);
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(keyPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            log($"moved the development signing key out of the output to {keyPath}");
        }
        File.Delete(old);
    }

    public static ECDsa Load(string path, bool createWhenMissing, Action<string> log)
    {
        var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        if (File.Exists(path))
        {
            key.ImportFromPem(File.ReadAllText(path));
            if (key.KeySize != 256) throw new InvalidDataException($"signing key {path} is not a P-256 key");
            return key;
        }
        if (!createWhenMissing) throw new FileNotFoundException("signing key not found", path);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        File.WriteAllText(path, key.ExportECPrivateKeyPem());
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        log($"created a development signing key at {path}");
        return key;
    }

    public static string PublicKeyBase64(ECDsa key) => Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
}
