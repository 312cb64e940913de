using System.Security.Cryptography;

namespace GearHawks.ContentBuild;

/// <summary>
/// The manifest signing key: a PEM file named by --signing-key or GEARHAWKS_SIGNING_KEY_FILE. A developer build
/// without one creates a key of its own beside the build output, so a plain build works; release builds pass
/// their own.
/// </summary>
internal static class SigningKey
{
    public const string EnvironmentVariable = "GEARHAWKS_SIGNING_KEY_FILE";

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
