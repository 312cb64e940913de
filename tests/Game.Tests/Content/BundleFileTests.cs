/*
 * Checks that bundles written by BundleWriter read back unchanged through AssetBundle, and that
 * damaged data gives null and an error text instead of an exception. The damage tests build a
 * bundle in memory, cut it or patch single fields, and load the result. The patches use fixed
 * offsets into the layout: a 16-byte header, then a table entry with two bytes ahead of the path,
 * the path itself, a type byte, an offset and a length. A change to that layout has to be carried
 * into these offsets.
 */
using System.Buffers.Binary;
using System.Text;
using GearHawks.Engine.Bundles;

namespace GearHawks.Game.Tests.Content;

public sealed class BundleFileTests
{
    /// <summary>
    /// The payload with 0 and 255 would be altered by a step that treated it as text or stopped at
    /// a zero byte, so it shows that raw bytes survive the trip.
    /// </summary>
    private static byte[] Sample()
    {
        var w = new BundleWriter();
        w.AddText("Assets/AssetsPackage/a.txt", "hello");
        w.Add("Assets/AssetsPackage/b.bytes", BundleAssetType.Bytes, [0, 1, 2, 255]);
        w.Add("Assets/AssetsPackage/c.shader", BundleAssetType.Shader, Encoding.UTF8.GetBytes("shader"));
        return w.ToArray();
    }

    [Fact]
    public void Entries_round_trip_binary_safe_in_path_order()
    {
        var b = AssetBundle.LoadFromMemory(Sample(), "x", out string error);
        Assert.NotNull(b);
        Assert.Equal(string.Empty, error);
        Assert.Equal(["Assets/AssetsPackage/a.txt", "Assets/AssetsPackage/b.bytes", "Assets/AssetsPackage/c.shader"], b!.GetAllAssetNames());
        Assert.Equal("hello", ((TextAsset)b.LoadAsset("Assets/AssetsPackage/a.txt")!).Text);
        Assert.Equal([0, 1, 2, 255], b.LoadBytes("Assets/AssetsPackage/b.bytes"));
        Assert.Null(b.LoadAsset("missing"));
    }

    [Fact]
    public void The_same_entries_give_the_same_bytes_whatever_the_order_added()
    {
        var a = new BundleWriter();
        a.AddText("z", "1");
        a.AddText("a", "2");
        var b = new BundleWriter();
        b.AddText("a", "2");
        b.AddText("z", "1");
        Assert.Equal(a.ToArray(), b.ToArray());
    }

    [Fact]
    public void Every_truncation_is_refused_with_an_error_and_never_throws()
    {
        var full = Sample();
        // Starts at 0, so the empty file and cuts through the header are covered, and stops one
        // byte short of the full length, which is a valid bundle.
        for (int n = 0; n < full.Length; n++)
        {
            var b = AssetBundle.LoadFromMemory(full[..n], "cut", out string error);
            // A cut inside the payload of the last entry is the only place a shorter file could still parse; the
            // entry table checks every offset against the real length, so none may.
            Assert.True(b is null, $"a file cut to {n} bytes was accepted");
            Assert.StartsWith("bundle cut is damaged", error, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The offsets hold for the one-entry bundle with path "a" that the theory builds: path at 16 +
    /// 2 = 18, type at 19, offset at 20, length at 24. A longer path would shift the last three.
    /// The length case also catches a range check that wraps: in 32 bits a non-zero offset plus
    /// uint.MaxValue gives the offset minus 1, which would look in range.
    /// </summary>
    public static TheoryData<string, Action<byte[]>, string> Damages => new()
    {
        { "magic", d => d[0] ^= 0xFF, "not a bundle file" },
        { "version", d => BinaryPrimitives.WriteUInt16LittleEndian(d.AsSpan(4), 9), "unsupported version 9" },
        { "huge count", d => BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(8), uint.MaxValue), "does not fit the table" },
        { "huge table", d => BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(12), uint.MaxValue), "runs past the end of the file" },
        { "offset", d => BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(16 + 2 + 1 + 1), 0x7FFFFFFF), "runs past the end of the file" },
        { "length", d => BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(16 + 2 + 1 + 1 + 4), uint.MaxValue), "runs past the end of the file" },
        { "type", d => d[16 + 2 + 1] = 200, "unknown type 200" },
        { "path utf-8", d => d[16 + 2] = 0xFF, "not UTF-8" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void Damaged_fields_are_refused_by_name(string what, Action<byte[]> damage, string expected)
    {
        var w = new BundleWriter();
        w.AddText("a", "hello");
        var data = w.ToArray();
        // Edits the array in place, so each case needs its own freshly written bundle.
        damage(data);
        Assert.Null(AssetBundle.LoadFromMemory(data, what, out string error));
        Assert.Contains(expected, error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_duplicate_entry_is_refused()
    {
        var w = new BundleWriter();
        w.AddText("a", "1");
        w.AddText("b", "2");
        var data = w.ToArray();
        // Byte 18 is the one-letter path of the first entry; turning "a" into "b" leaves two table
        // entries with the same path.
        data[16 + 2] = (byte)'b';
        Assert.Null(AssetBundle.LoadFromMemory(data, "dup", out string error));
        Assert.Contains("appears twice", error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_file_is_an_error_not_an_exception()
    {
        Assert.Null(AssetBundle.LoadFromFile(Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N")), out string error));
        Assert.Contains("could not be read", error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_template_decoder_that_throws_gives_no_asset_instead_of_an_exception()
    {
        var w = new BundleWriter();
        w.Add("t.prefab", BundleAssetType.Template, [1]);
        var b = AssetBundle.LoadFromMemory(w.ToArray(), "t", out _)!;
        // The decoder is static state that outlives this test, so the finally block puts it back
        // even when the assertion fails.
        var old = BundleAssetDecoders.Template;
        try
        {
            BundleAssetDecoders.Template = (_, _) => throw new InvalidOperationException("bad");
            Assert.Null(b.LoadAsset("t.prefab"));
        }
        finally { BundleAssetDecoders.Template = old; }
    }
}
