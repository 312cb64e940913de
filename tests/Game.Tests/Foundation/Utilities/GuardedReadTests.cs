/*
 * Reads a file under three permission modes through both guarded read methods, then checks that
 * the mode is unchanged.
 */
namespace GearHawks.Game.Tests.Foundation.Utilities;

/// <summary>A guarded read returns the file's contents and leaves the file exactly as it was.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class GuardedReadTests : IDisposable
{
    private readonly string _file = Path.Combine(Path.GetTempPath(), "gh-read-" + Guid.NewGuid().ToString("N")[..8] + ".bytes");

    public void Dispose()
    {
        if (!File.Exists(_file)) return;
        File.SetUnixFileMode(_file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Delete(_file);
    }

    /// <summary>
    /// The first two modes lack write permission, so a read that made the file writable and left it
    /// so would show up there.
    /// </summary>
    [Theory]
    [InlineData(UnixFileMode.UserRead)]
    [InlineData(UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead)]
    [InlineData(UnixFileMode.UserRead | UnixFileMode.UserWrite)]
    public void Reads_do_not_change_the_files_permissions(UnixFileMode mode)
    {
        // The text is written before the mode is set, as a read-only file could refuse the write.
        File.WriteAllText(_file, "1.0.3");
        File.SetUnixFileMode(_file, mode);

        Assert.Equal("1.0.3", GameUtility.SafeReadAllText(_file));
        Assert.Equal("1.0.3"u8.ToArray(), GameUtility.SafeReadAllBytes(_file));

        Assert.Equal(mode, File.GetUnixFileMode(_file));
    }
}
