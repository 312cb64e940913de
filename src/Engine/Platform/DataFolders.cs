namespace GearHawks.Engine;

/// <summary>
/// The two data folders of the application: the packaged, read-only folder that ships with it, and the writable
/// folder for downloads, settings and saves. Each comes, in order of precedence, from the command line
/// ("--package-dir DIR", "--data-dir DIR"), the environment (<see cref="PackageDirVariable"/>,
/// <see cref="DataDirVariable"/>) or its default: the folder "package" beside the executable, and the folder
/// "GearHawks" in the user's local data directory.
/// </summary>
public static class DataFolders
{
    public const string PackageDirVariable = "GEARHAWKS_PACKAGE_DIR";
    public const string DataDirVariable = "GEARHAWKS_DATA_DIR";
    public const string PackageDirOption = "--package-dir";
    public const string DataDirOption = "--data-dir";

    private static string? _packagePath;
    private static string? _persistentPath;

    /// <summary>The packaged, read-only data folder (absolute).</summary>
    public static string PackagePath => _packagePath ??= Resolve(null, Environment.GetEnvironmentVariable(PackageDirVariable), DefaultPackagePath);

    /// <summary>The writable data folder (absolute). It is created when something is first written there.</summary>
    public static string PersistentPath => _persistentPath ??= Resolve(null, Environment.GetEnvironmentVariable(DataDirVariable), DefaultPersistentPath);

    public static string DefaultPackagePath => Path.Combine(AppContext.BaseDirectory, "package");

    public static string DefaultPersistentPath
    {
        get
        {
            var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            if (string.IsNullOrEmpty(root)) root = Path.Combine(AppContext.BaseDirectory, "userdata");
            return Path.Combine(root, "GearHawks");
        }
    }

    /// <summary>Counts the changes of the folders, so users can keep paths made from them until the next change.</summary>
    public static int Version { get; private set; }

    /// <summary>Raised after either folder has changed.</summary>
    public static event Action? Changed;

    /// <summary>
    /// Sets both folders from the command line and the environment. Options not on the command line fall back to
    /// the environment, then to the defaults. Unrelated arguments are ignored; an option without a value is an error.
    /// </summary>
    /// <param name="args">The command line, for example <c>["--headless", "--data-dir", "/tmp/gh"]</c>.</param>
    /// <param name="environment">Reads an environment variable; the process environment when none is given.</param>
    public static void Configure(IReadOnlyList<string> args, Func<string, string?>? environment = null)
    {
        ArgumentNullException.ThrowIfNull(args);
        string? packageArg = null, dataArg = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            if (a != PackageDirOption && a != DataDirOption) continue;
            if (i + 1 >= args.Count || string.IsNullOrWhiteSpace(args[i + 1]) || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                throw new ArgumentException($"{a} needs a folder", nameof(args));
            if (a == PackageDirOption) packageArg = args[++i];
            else dataArg = args[++i];
        }
        environment ??= Environment.GetEnvironmentVariable;
        _packagePath = Resolve(packageArg, environment(PackageDirVariable), DefaultPackagePath);
        _persistentPath = Resolve(dataArg, environment(DataDirVariable), DefaultPersistentPath);
        Version++;
        Changed?.Invoke();
    }

    /// <summary>Sets the folders directly (the host or a test); a null argument keeps that folder.</summary>
    public static void Set(string? packagePath, string? persistentPath)
    {
        if (packagePath is not null) _packagePath = Path.GetFullPath(packagePath);
        if (persistentPath is not null) _persistentPath = Path.GetFullPath(persistentPath);
        Version++;
        Changed?.Invoke();
    }

    private static string Resolve(string? fromArgs, string? fromEnvironment, string fallback)
    {
        if (!string.IsNullOrWhiteSpace(fromArgs)) return Path.GetFullPath(fromArgs);
        if (!string.IsNullOrWhiteSpace(fromEnvironment)) return Path.GetFullPath(fromEnvironment);
        return Path.GetFullPath(fallback);
    }
}
