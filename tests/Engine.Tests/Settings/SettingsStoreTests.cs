/*
 * Tests how SettingsStore keeps typed values in memory and moves them to and from a JSON file in a
 * temporary data folder. The store is static, so the constructor and Dispose both reload it to
 * keep values from leaking between tests. Most tests set values, save, then call Reload, which
 * drops what is in memory, so that the getters can only answer from the file. Others write the
 * file by hand, block the write, quit the engine or switch the data folder.
 */
namespace GearHawks.Engine.Tests;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly TempDataFolders _folders = new();

    public SettingsStoreTests()
    {
        EngineRuntime.Reset(new ManualClock());
        // Runs after the _folders field initializer, so the temporary folders exist before the
        // store reloads.
        SettingsStore.UseFile(null);
        SettingsStore.Reload();
    }

    private string SettingsFile => Path.Combine(_folders.Data, SettingsStore.FileName);

    public void Dispose()
    {
        // Drops unsaved values while the folder still exists, so none are left pending in the
        // static store when it goes.
        SettingsStore.Reload();
        _folders.Dispose();
    }

    [Fact]
    public void Saved_values_come_back_after_a_reload_with_their_kinds()
    {
        SettingsStore.SetInt("TestMode", 2);
        SettingsStore.SetFloat("volume", 0.1f);
        SettingsStore.SetString("usercreatetime", "1700000000");
        // Non-ASCII letters, quotes and a line break must all survive the JSON escaping.
        SettingsStore.SetString("name", "坦克 \"quoted\"\n");
        Assert.True(SettingsStore.Save());

        SettingsStore.Reload();

        Assert.Equal(2, SettingsStore.GetInt("TestMode"));
        Assert.Equal(0.1f, SettingsStore.GetFloat("volume"));
        Assert.Equal("1700000000", SettingsStore.GetString("usercreatetime"));
        Assert.Equal("坦克 \"quoted\"\n", SettingsStore.GetString("name"));
        // Read as another kind: the default.
        Assert.Equal(-1, SettingsStore.GetInt("volume", -1));
        // The key exists but holds an int, so the string getter neither converts it to "2" nor
        // throws; it gives the caller's default.
        Assert.Equal("none", SettingsStore.GetString("TestMode", "none"));
        Assert.Equal(7, SettingsStore.GetInt("missing", 7));
        Assert.True(SettingsStore.HasKey("volume"));
        Assert.False(SettingsStore.HasKey("missing"));
    }

    /// <summary>
    /// JSON has no number literal for NaN or the infinities, so these cases need a form of their
    /// own in the file. Assert.Equal treats NaN as equal to NaN, so that case can pass.
    /// </summary>
    [Theory]
    [InlineData(1e-7f)]
    [InlineData(float.MaxValue)]
    [InlineData(-0.333333343f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void Floats_survive_the_file_exactly(float value)
    {
        SettingsStore.SetFloat("f", value);
        Assert.True(SettingsStore.Save());
        SettingsStore.Reload();
        Assert.Equal(value, SettingsStore.GetFloat("f"));
    }

    [Fact]
    public void Setting_a_key_as_another_kind_replaces_it_and_deletes_are_saved()
    {
        SettingsStore.SetInt("k", 1);
        // A key has one value across kinds: after this the int 1 is gone and GetInt falls back to
        // 0.
        SettingsStore.SetString("k", "text");
        SettingsStore.SetInt("gone", 5);
        SettingsStore.SetInt("kept", 6);
        // Puts "gone" on disk first, so the later delete has to remove it from the file and not
        // just from memory.
        SettingsStore.Save();
        SettingsStore.DeleteKey("gone");
        SettingsStore.Save();
        SettingsStore.Reload();

        Assert.Equal(0, SettingsStore.GetInt("k"));
        Assert.Equal("text", SettingsStore.GetString("k"));
        Assert.False(SettingsStore.HasKey("gone"));
        Assert.Equal(6, SettingsStore.GetInt("kept"));

        SettingsStore.DeleteAll();
        SettingsStore.Save();
        SettingsStore.Reload();
        Assert.False(SettingsStore.HasKey("kept"));
    }

    [Fact]
    public void Unsaved_changes_are_not_on_disk_until_save()
    {
        SettingsStore.SetInt("a", 1);
        Assert.False(File.Exists(SettingsFile));
        SettingsStore.Save();
        SettingsStore.SetInt("a", 2);
        // Throws away the unsaved 2 and reads the saved 1 back.
        SettingsStore.Reload();
        Assert.Equal(1, SettingsStore.GetInt("a"));
    }

    [Fact]
    public void Save_replaces_the_file_whole_and_leaves_no_temporary_file()
    {
        SettingsStore.SetInt("a", 1);
        SettingsStore.Save();
        SettingsStore.SetInt("b", 2);
        SettingsStore.Save();

        // Lists the whole folder, so any leftover beside the settings file fails the test.
        Assert.Equal([SettingsStore.FileName], Directory.GetFiles(_folders.Data).Select(Path.GetFileName));
        SettingsStore.Reload();
        Assert.Equal((1, 2), (SettingsStore.GetInt("a"), SettingsStore.GetInt("b")));
    }

    [Fact]
    public void A_failed_save_keeps_the_old_file_intact_and_the_changes_for_a_later_save()
    {
        using var log = new ServiceLogCapture();
        SettingsStore.SetInt("a", 1);
        SettingsStore.Save();
        var before = File.ReadAllBytes(SettingsFile);
        // A folder where the temporary file should go makes the write fail.
        Directory.CreateDirectory(SettingsFile + ".tmp");

        SettingsStore.SetInt("a", 2);
        Assert.False(SettingsStore.Save());

        Assert.Equal(before, File.ReadAllBytes(SettingsFile));
        Assert.Contains(log.Errors, e => e.Contains("could not be saved", StringComparison.Ordinal));
        Directory.Delete(SettingsFile + ".tmp");
        // The value is not set again after the failed save, so the 2 read back below shows that
        // the change stayed pending.
        Assert.True(SettingsStore.Save());
        SettingsStore.Reload();
        Assert.Equal(2, SettingsStore.GetInt("a"));
    }

    /// <summary>
    /// The cases cover text that is cut off, empty or not JSON, a root that is not an object, a
    /// section that is not an object, and int entries holding a string or a fraction.
    /// </summary>
    [Theory]
    [InlineData("{ \"ints\": { \"a\": 1 ")]
    [InlineData("")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"ints\": { \"a\": \"one\" } }")]
    [InlineData("{ \"ints\": { \"a\": 1.5 } }")]
    [InlineData("{ \"strings\": [] }")]
    [InlineData("\u0000\u0001binary")]
    public void A_corrupt_file_gives_defaults_a_clear_error_and_is_kept_aside(string content)
    {
        File.WriteAllText(SettingsFile, content);
        using var log = new ServiceLogCapture();
        SettingsStore.Reload();

        // In the cut-off case "a": 1 stands before the break, yet the default comes back: nothing
        // is taken from a file that fails to parse.
        Assert.Equal(0, SettingsStore.GetInt("a"));
        var error = Assert.Single(log.Errors);
        Assert.Contains("corrupt", error, StringComparison.Ordinal);
        Assert.Contains(SettingsFile, error, StringComparison.Ordinal);
        // The wildcard allows for whatever follows the suffix in the name; Single demands exactly
        // one copy.
        var aside = Assert.Single(Directory.GetFiles(_folders.Data, SettingsStore.FileName + SettingsStore.CorruptSuffix + "*"));
        Assert.Equal(content, File.ReadAllText(aside));

        // The store works on, and saving never touches the file kept aside.
        SettingsStore.SetInt("a", 3);
        Assert.True(SettingsStore.Save());
        Assert.Equal(content, File.ReadAllText(aside));
        SettingsStore.Reload();
        Assert.Equal(3, SettingsStore.GetInt("a"));
    }

    [Fact]
    public void A_second_corrupt_file_does_not_overwrite_the_first_one_kept_aside()
    {
        File.WriteAllText(SettingsFile, "first");
        SettingsStore.Reload();
        File.WriteAllText(SettingsFile, "second");
        SettingsStore.Reload();

        // GetFiles promises no order, so the contents are sorted before they are compared.
        var kept = Directory.GetFiles(_folders.Data, SettingsStore.FileName + SettingsStore.CorruptSuffix + "*").Select(File.ReadAllText).Order();
        Assert.Equal(["first", "second"], kept);
    }

    [Fact]
    public void Unknown_sections_are_ignored()
    {
        // An array under an unknown name is skipped, while an array under "strings" makes the file
        // corrupt.
        File.WriteAllText(SettingsFile, "{ \"comment\": [1], \"ints\": { \"a\": 4 } }");
        SettingsStore.Reload();
        Assert.Equal(4, SettingsStore.GetInt("a"));
    }

    [Fact]
    public void Quitting_saves_pending_changes()
    {
        SettingsStore.SetInt("QualityLevel", 2);
        EngineRuntime.Quit();
        // Without a write during Quit this reload would drop the value, as no test code calls
        // Save.
        SettingsStore.Reload();
        Assert.Equal(2, SettingsStore.GetInt("QualityLevel"));
    }

    [Fact]
    public void Changing_the_data_folder_writes_pending_changes_to_the_old_folder_first()
    {
        SettingsStore.SetInt("a", 9);
        var other = Path.Combine(_folders.Root, "other");
        DataFolders.Set(null, other);
        // The store has already moved to the new folder, where no settings file holds "a".
        Assert.False(SettingsStore.HasKey("a"));

        DataFolders.Set(null, _folders.Data);
        // Save was never called, so the 9 can only come from the file written to the old folder
        // during the first switch.
        Assert.Equal(9, SettingsStore.GetInt("a"));
    }
}
