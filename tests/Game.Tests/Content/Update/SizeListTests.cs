/*
 * Checks how SizeList reads "name,size" lines into a lookup and adds up the sizes of chosen
 * bundles, with each problem passed to a log callback instead of thrown.
 */
namespace GearHawks.Game.Tests.Content.Update;

public sealed class SizeListTests
{
    /// <summary>
    /// A size that is not a number, or is too large for an int, keeps its entry at 0 and is
    /// reported. A line without a comma or with an unsafe name gives no entry. For a repeated name
    /// the last size wins, without a report.
    /// </summary>
    public static TheoryData<string, string[], string[]> Lists => new()
    {
        // text, the entries read as "name=size", the lines reported
        { "a.assetbundle,10\nb.assetbundle,20", ["a.assetbundle=10", "b.assetbundle=20"], [] },
        { "a.assetbundle,10\r\nb.assetbundle,20\r\n", ["a.assetbundle=10", "b.assetbundle=20"], [] },
        { "a.assetbundle, 7 ,extra", ["a.assetbundle=7"], [] },
        { "a.assetbundle,x", ["a.assetbundle=0"], ["size TryParse err : a.assetbundle,x"] },
        { "a.assetbundle,99999999999", ["a.assetbundle=0"], ["size TryParse err : a.assetbundle,99999999999"] },
        { "a.assetbundle,1\n\nb.assetbundle,2", ["a.assetbundle=1", "b.assetbundle=2"], ["line empty!"] },
        { "nocomma", [], ["line split err : nocomma"] },
        { "../up.assetbundle,5", [], ["unsafe assetbundle name in size list : ../up.assetbundle,5"] },
        { "a.assetbundle,1\na.assetbundle,3", ["a.assetbundle=3"], [] },
        { "", [], ["line empty!"] },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void Lines_are_read_and_bad_ones_reported(string text, string[] entries, string[] reported)
    {
        var log = new List<string>();
        var sizes = SizeList.Parse(text, log.Add);
        // Sorted so that the comparison does not depend on the lookup's order; the log is compared
        // in the order of the lines.
        Assert.Equal(entries, sizes.Select(kv => kv.Key + "=" + kv.Value).OrderBy(s => s, StringComparer.Ordinal));
        Assert.Equal(reported, log);
    }

    [Fact]
    public void The_total_sums_the_named_bundles_and_reports_those_without_a_size()
    {
        var log = new List<string>();
        var sizes = SizeList.Parse("a,10\nb,20\nc,40", _ => { });
        // Adds 10 for a and 40 for c. The size of b is left out because it is not named, and the
        // missing name adds nothing.
        Assert.Equal(50, SizeList.Total(sizes, ["a", "c", "missing"], log.Add));
        Assert.Equal(["no assetbundle size info : missing"], log);
    }
}
