using System.Security.Cryptography;

namespace GearHawks.Engine.Bundles;

/// <summary>
/// ECDSA P-256 over SHA-256 of the manifest asset's bytes; the signature is the 64-byte r|s form. The public key
/// is the base64 of its SubjectPublicKeyInfo.
/// </summary>
public static class ManifestSignature
{
    public static byte[] Sign(ReadOnlySpan<byte> manifest, ECDsa privateKey)
    {
        ArgumentNullException.ThrowIfNull(privateKey);
        return privateKey.SignData(manifest, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
    }

    /// <summary>True only for a well-formed key and a signature that matches; never throws.</summary>
    public static bool Verify(ReadOnlySpan<byte> manifest, ReadOnlySpan<byte> signature, string? publicKeyBase64)
    {
        if (string.IsNullOrWhiteSpace(publicKeyBase64) || signature.Length != 64) return false;
        try
        {
            using var key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKeyBase64.Trim()), out _);
            if (key.KeySize != 256) return false;
            return key.VerifyData(manifest, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            return false;
        }
    }

    /// <summary>Lower-case hex SHA-256 of a bundle file, as the manifest stores it.</summary>
    public static string HashOf(ReadOnlySpan<byte> bundleFile) => Convert.ToHexStringLower(SHA256.HashData(bundleFile));
}
