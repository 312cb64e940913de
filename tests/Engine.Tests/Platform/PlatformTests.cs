/*
 * Checks how DataFolders chooses the package and data folders, and what DeviceInfo and Screen
 * report to the game. Both classes hold a TempDataFolders; xunit builds the class anew for each
 * test and disposes it afterwards, so the process-wide folder settings return to their earlier
 * values. DeviceInfo keeps its id file in the current data folder, so its tests steer it by
 * switching folders with DataFolders.Set or by writing the file first.
 */
namespace GearHawks.Engine.Tests;

public sealed class DataFolderTests : IDisposable
{
    private readonly TempDataFolders _folders = new();

    public void Dispose() => _folders.Dispose();

    /// <summary>
    /// The third row mixes the sources: the data folder comes from the option while the package
    /// folder still comes from the environment. In the last row the empty data variable counts as
    /// unset and gives the default.
    /// </summary>
    public static TheoryData<string[], string?, string?, string, string> Precedence() => new()
    {
        // args, package env, data env, expected package, expected data ("default" = the default folder)
        { ["--package-dir", "/cli/pkg", "--data-dir", "/cli/data"], "/env/pkg", "/env/data", "/cli/pkg", "/cli/data" },
        { ["--headless"], "/env/pkg", "/env/data", "/env/pkg", "/env/data" },
        { ["--data-dir", "/cli/data"], "/env/pkg", null, "/env/pkg", "/cli/data" },
        { [], null, "", "default", "default" },
    };

    [Theory]
    [MemberData(nameof(Precedence))]
    public void Folders_come_from_the_command_line_then_the_environment_then_the_defaults(
        string[] args, string? packageEnv, string? dataEnv, string package, string data)
    {
        // Replaces the process environment, so no real variable is changed; null means the
        // variable is not set.
        string? Env(string name) => name switch
        {
            DataFolders.PackageDirVariable => packageEnv,
            DataFolders.DataDirVariable => dataEnv,
            _ => null,
        };
        DataFolders.Configure(args, Env);
        // The default depends on the machine, so the row carries a marker word and the full path
        // is worked out here.
        Assert.Equal(package == "default" ? Path.GetFullPath(DataFolders.DefaultPackagePath) : package, DataFolders.PackagePath);
        Assert.Equal(data == "default" ? Path.GetFullPath(DataFolders.DefaultPersistentPath) : data, DataFolders.PersistentPath);
    }

    [Theory]
    [InlineData("--data-dir")]
    [InlineData("--package-dir", "--headless")]
    public void An_option_without_a_folder_is_refused(params string[] args)
    {
        // The first case ends straight after the option; in the second another option follows,
        // which must not be taken as the folder name.
        var e = Assert.Throws<ArgumentException>(() => DataFolders.Configure(args, _ => null));
        Assert.Contains("needs a folder", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_default_writable_folder_is_in_the_user_data_directory_and_the_package_beside_the_executable()
    {
        Assert.StartsWith(AppContext.BaseDirectory, DataFolders.DefaultPackagePath, StringComparison.Ordinal);
        Assert.EndsWith("GearHawks", DataFolders.DefaultPersistentPath, StringComparison.Ordinal);
    }
}

public sealed class DeviceInfoTests : IDisposable
{
    private readonly TempDataFolders _folders = new();

    public void Dispose() => _folders.Dispose();

    [Fact]
    public void The_unique_identifier_is_made_once_and_kept_in_the_data_folder()
    {
        var id = DeviceInfo.UniqueIdentifier;
        Assert.Matches("^[0-9a-f]{32}$", id);
        // The file holds the bare id, without a line break, or this comparison would fail.
        Assert.Equal(id, File.ReadAllText(Path.Combine(_folders.Data, DeviceInfo.IdFileName)));
        Assert.Equal(id, DeviceInfo.UniqueIdentifier);

        // Another installation (data folder) has another id; coming back finds the first one.
        var other = Path.Combine(_folders.Root, "other");
        DataFolders.Set(null, other);
        Assert.NotEqual(id, DeviceInfo.UniqueIdentifier);
        DataFolders.Set(null, _folders.Data);
        Assert.Equal(id, DeviceInfo.UniqueIdentifier);
    }

    [Fact]
    public void A_damaged_id_file_is_replaced_by_a_new_id()
    {
        var path = Path.Combine(_folders.Data, DeviceInfo.IdFileName);
        File.WriteAllText(path, "not an id");
        var id = DeviceInfo.UniqueIdentifier;
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, File.ReadAllText(path));
    }

    [Fact]
    public void Model_and_screen_size_can_be_set_by_the_host()
    {
        Assert.False(string.IsNullOrWhiteSpace(DeviceInfo.Model));
        DeviceInfo.Model = "Test Phone";
        Assert.Equal("Test Phone", DeviceInfo.Model);
        // An empty model drops the host's name and brings back the built-in one, which starts with
        // "PC ".
        DeviceInfo.Model = "";
        Assert.StartsWith("PC ", DeviceInfo.Model, StringComparison.Ordinal);

        int changes = 0;
        void OnChange() => changes++;
        // Other tests may have left another size behind.
        Screen.SetSize(Screen.DefaultWidth, Screen.DefaultHeight);
        // Subscribed only after the size is back at the default, so the counter sees just the
        // calls below. Two calls with the same size raise one event, hence the expected count of
        // 1.
        Screen.SizeChanged += OnChange;
        try
        {
            Screen.SetSize(1080, 1920);
            Screen.SetSize(1080, 1920);
            Assert.Equal((1080, 1920, 1), (Screen.Width, Screen.Height, changes));
            Assert.Throws<ArgumentOutOfRangeException>(() => Screen.SetSize(0, 10));
            // The refused call must leave the earlier size in place.
            Assert.Equal((1080, 1920), (Screen.Width, Screen.Height));
        }
        finally
        {
            // The event and the size are static and outlive this test, so both are put back even
            // when an assertion fails.
            Screen.SizeChanged -= OnChange;
            Screen.SetSize(Screen.DefaultWidth, Screen.DefaultHeight);
        }
    }
}
