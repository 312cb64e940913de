/*
 * Checks that the content fingerprint reacts to changed content and can say which part changed.
 * The fingerprint is static state, so it is cleared before and after each test. The theory builds
 * the same small baseline twice, once with a change added, and compares the two values. The other
 * test reads an asset through a real in-memory bundle to see that watching feeds the fingerprint.
 */
using GearHawks.Engine.Bundles;

namespace GearHawks.Game.Tests.Battle.Replay;

/// <summary>The content fingerprint: each part by name and bytes, the part that differs named.</summary>
public sealed class ContentFingerprintTests : IDisposable
{
    public ContentFingerprintTests() => ContentFingerprint.Reset();

    public void Dispose() => ContentFingerprint.Reset();

    /// <summary>
    /// Starts from a reset, so two calls differ only by what the action adds. The action must run
    /// before the value is read.
    /// </summary>
    private static string With(Action add)
    {
        ContentFingerprint.Reset();
        ContentFingerprint.Add("Battle/Battle.lua", "return {}"u8);
        ContentFingerprint.AddAsset("Assets/Prefabs/Tank.prefab", "{\"hp\":5}"u8);
        ContentFingerprint.AddSettings("content_settings.json", "{}"u8);
        add();
        return ContentFingerprint.Value;
    }

    /// <summary>
    /// Each action runs on top of the baseline, so a name may be added twice: the tank with hp 6
    /// after hp 5 must change the value, with hp 5 again it must not.
    /// </summary>
    public static TheoryData<string, Action, string?> Changes => new()
    {
        // A change, and the part a refusal names (none: the fingerprint stays the same).
        { "a script byte", () => ContentFingerprint.Add("Battle/Battle.lua", "return {1}"u8), "scripts" },
        { "a template byte", () => ContentFingerprint.AddAsset("Assets/Prefabs/Tank.prefab", "{\"hp\":6}"u8), "assets" },
        { "one asset more", () => ContentFingerprint.AddAsset("Assets/Prefabs/Drone.prefab", "{}"u8), "assets" },
        { "the settings file", () => ContentFingerprint.AddSettings("content_settings.json", "{\"Effects\":\"off\"}"u8), "settings" },
        { "the manifest, which only describes the bundles", () => ContentFingerprint.AddAsset(BundleManifest.AssetName, "{}"u8), null },
        { "an asset read again with the same bytes", () => ContentFingerprint.AddAsset("Assets/Prefabs/Tank.prefab", "{\"hp\":5}"u8), null },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_in_any_part_shows_and_the_refusal_names_that_part(string what, Action change, string? part)
    {
        string before = With(() => { });
        string after = With(change);
        if (part is null)
        {
            Assert.True(before == after, what);
            return;
        }
        Assert.True(before != after, what);
        string difference = ContentFingerprint.Difference(before, after);
        Assert.StartsWith($"its {part} differ (recorded ", difference, StringComparison.Ordinal);
        Assert.DoesNotContain(";", difference, StringComparison.Ordinal); // only that part
    }

    [Fact]
    public void Assets_read_out_of_a_bundle_join_the_fingerprint_once_it_watches()
    {
        var writer = new BundleWriter();
        writer.Add("Assets/Prefabs/Crate.prefab", BundleAssetType.Bytes, "{\"size\":2}"u8.ToArray());
        var bundle = AssetBundle.LoadFromMemory(writer.ToArray(), "crate", out var error);
        Assert.True(bundle is not null, error);
        string before = ContentFingerprint.Value;
        // The witness is static and would outlive this test, so it is kept here and put back even
        // when an assertion fails.
        var previous = AssetBundle.ReadWitness;
        ContentFingerprint.Watch();
        try
        {
            Assert.NotNull(bundle!.LoadBytes("Assets/Prefabs/Crate.prefab"));
            // The constructor's reset left no assets, so the single read gives a count of one.
            Assert.Contains("(1 asset)", ContentFingerprint.Value, StringComparison.Ordinal);
            Assert.NotEqual(before, ContentFingerprint.Value);
        }
        finally { AssetBundle.ReadWitness = previous; }
    }
}
