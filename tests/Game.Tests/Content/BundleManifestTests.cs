/*
 * Checks the bundle manifest: how dependencies are followed, how the JSON form is written and
 * parsed, and how its signature is verified. The tests share one small graph from Chain, which
 * holds a cycle, a self-reference and an empty name. Parsing failures come back as null with a
 * reason, and a failed signature check as false, so neither path may throw.
 */
using System.Security.Cryptography;
using System.Text;
using GearHawks.Engine.Bundles;

namespace GearHawks.Game.Tests.Content;

public sealed class BundleManifestTests
{
    /// <summary>
    /// The graph runs a to b to c and back to a, while d stands alone. Bundle b also lists itself
    /// and an empty name, which the closure must leave out.
    /// </summary>
    private static BundleManifest Chain()
    {
        var m = new BundleManifest();
        m.Set("a", "ha", ["b"]);
        m.Set("b", "hb", ["c", "", "b"]);
        m.Set("c", "hc", ["a"]);
        m.Set("d", "hd");
        return m;
    }

    [Fact]
    public void All_dependencies_are_the_transitive_closure_and_a_cycle_ends()
    {
        var m = Chain();
        // From a the walk reaches b, then c, and c leads back to a; the starting bundle is not
        // part of its own result, which leaves b and c in the order they were reached.
        Assert.Equal(["b", "c"], m.GetAllDependencies("a"));
        Assert.Equal(["c", "a"], m.GetAllDependencies("b"));
        // The filter takes b itself out before comparing, so this line only pins that the empty
        // name is gone and c is kept.
        Assert.Equal(["c"], m.GetDirectDependencies("b").Where(d => d != "b"));
        Assert.Empty(m.GetAllDependencies("d"));
        Assert.Empty(m.GetAllDependencies("unknown"));
    }

    [Fact]
    public void The_json_form_round_trips()
    {
        var m = Chain();
        var back = BundleManifest.Parse(m.ToBytes(), out string error);
        Assert.NotNull(back);
        Assert.Equal(m.Names, back!.Names);
        Assert.Equal("hc", back.GetHash("c"));
        Assert.Equal(m.GetAllDependencies("a"), back.GetAllDependencies("a"));
    }

    [Theory]
    [InlineData("not json", "not valid JSON")]
    [InlineData("[]", "no bundle list")]
    [InlineData("{\"Bundles\":[{\"Hash\":\"x\"}]}", "without a name")]
    [InlineData("{\"Bundles\":[{\"Name\":\"a\"},{\"Name\":\"a\"}]}", "lists a twice")]
    public void A_bad_manifest_is_refused_with_a_reason(string json, string expected)
    {
        Assert.Null(BundleManifest.Parse(Encoding.UTF8.GetBytes(json), out string error));
        Assert.Contains(expected, error, StringComparison.Ordinal);
    }

    // Found by fuzzing: bytes that are not UTF-8 inside a JSON string pass the reader and fail when read.
    [Theory]
    [InlineData("7B2242756E646C6573223A5B7B224E616D65223A22FF227D5D7D")]
    [InlineData("7B2242756E646C6573223A5B7B224E616D65223A2261222C2248617368223A22C328227D5D7D")]
    [InlineData("7B2242756E646C6573223A5B7B224E616D65223A2261222C22446570656E64656E63696573223A5B22EDA080225D7D5D7D")]
    public void A_manifest_whose_strings_are_not_utf8_is_refused(string hex)
    {
        // Hex carries the exact bytes. Text put through Encoding.UTF8.GetBytes, as in the theory
        // above, comes out as well-formed UTF-8 and could not reach this case.
        Assert.Null(BundleManifest.Parse(Convert.FromHexString(hex), out string error));
        Assert.Contains("not valid JSON", error, StringComparison.Ordinal);
    }

    [Fact]
    public void The_signature_checks_only_the_signed_bytes_under_the_right_key()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        string pub = Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
        var bytes = Chain().ToBytes();
        var sig = ManifestSignature.Sign(bytes, key);

        Assert.True(ManifestSignature.Verify(bytes, sig, pub));
        // Changes a copy, because the checks below still need the bytes that were signed.
        var tampered = (byte[])bytes.Clone();
        tampered[10] ^= 1;
        Assert.False(ManifestSignature.Verify(tampered, sig, pub));
        Assert.False(ManifestSignature.Verify(bytes, ManifestSignature.Sign(bytes, other), pub));
        // An unreadable key and a shortened signature must give false like a wrong one, not an
        // exception from the decoding.
        Assert.False(ManifestSignature.Verify(bytes, sig, "not base64!"));
        Assert.False(ManifestSignature.Verify(bytes, sig, ""));
        Assert.False(ManifestSignature.Verify(bytes, sig[..10], pub));
    }
}
