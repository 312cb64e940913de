/*
 * Checks that FakeAdMediationSdk.ToJson gives exactly the text of JsonSerializer.Serialize for one
 * dictionary, so escaping, number format and key order must agree character by character.
 */
using System.Text.Json;

namespace GearHawks.Game.Tests.Services;

/// <summary>The desktop ad SDK's settings text is what the JSON serializer writes for the same dictionary.</summary>
public sealed class AdSdkJsonTests
{
    /// <summary>
    /// The rows go from flat values to nested ones: 1L &lt;&lt; 40 is 1099511627776, too big for an
    /// int, and the empty dictionary must still give a pair of braces.
    /// </summary>
    public static TheoryData<string, Dictionary<string, object>> Settings => new()
    {
        { "the placement's flags", new() { ["orientation"] = 1, ["isSoundEnable"] = true, ["isBackButtonImmediatelyEnable"] = false } },
        { "text that needs escaping", new() { ["k\"ey"] = "a \"b\"\n<c>&'d' é€ +", ["empty"] = string.Empty } },
        { "numbers and null", new() { ["long"] = 1L << 40, ["float"] = 0.1f, ["double"] = -2.5e-7, ["nothing"] = null! } },
        { "nothing at all", new() },
        { "a value it hands to the serializer", new() { ["list"] = new[] { 1, 2 }, ["nested"] = new Dictionary<string, object> { ["a"] = 1 } } },
    };

    [Theory]
    [MemberData(nameof(Settings))]
    public void The_text_matches_the_serializer(string what, Dictionary<string, object> value)
    {
        // The label only names the row in the test output.
        _ = what;
        Assert.Equal(JsonSerializer.Serialize(value), new FakeAdMediationSdk().ToJson(value));
    }
}
