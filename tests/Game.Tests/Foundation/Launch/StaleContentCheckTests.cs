/*
 * Checks StaleContentCheck.NewerSource on a temporary source tree whose write times are set by
 * hand around the fixed time Packed. Each case gets its own folder, which Dispose deletes.
 */
namespace GearHawks.Game.Tests.Foundation.Launch;

public sealed class StaleContentCheckTests : IDisposable
{
    private readonly string _source = Directory.CreateTempSubdirectory("gh-src-").FullName;
    private static readonly DateTime Packed = new(2026, 12, 1, 12, 0, 0, DateTimeKind.Utc);

    public void Dispose() => Directory.Delete(_source, true);

    private void Write(string relative, DateTime writtenUtc)
    {
        var path = Path.Combine(_source, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "x");
        // Comes after the write, which would otherwise stamp the file with the current time.
        File.SetLastWriteTimeUtc(path, writtenUtc);
    }

    [Theory]
    [InlineData(-60, null)]             // written before the pack: nothing to say
    [InlineData(60, "Lua/Battle/Battle.lua")]
    public void A_source_written_after_the_pack_is_named(int secondsAfterPack, string? expected)
    {
        // An hour older than the pack, so this file must not be named in either case.
        Write("Lua/Common/Main.lua", Packed.AddHours(-1));
        Write("Lua/Battle/Battle.lua", Packed.AddSeconds(secondsAfterPack));

        Assert.Equal(expected, StaleContentCheck.NewerSource(_source, Packed));
    }

    /// <summary>
    /// Only the child "gone" is absent; the answer is null, not an exception.
    /// </summary>
    [Fact]
    public void A_missing_source_folder_says_nothing()
        => Assert.Null(StaleContentCheck.NewerSource(Path.Combine(_source, "gone"), Packed));
}
