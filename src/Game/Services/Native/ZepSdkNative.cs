using System.Runtime.InteropServices;
using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// The maker's native SDK library, loaded once through <see cref="NativeLibrary"/> and resolved entry by entry into
/// function pointers. A missing library or a missing entry leaves that pointer empty: the wrapper that needs it
/// fails with <see cref="ZepSdkEntryMissingException"/>, which it logs once, and the game goes on without it.
/// <para>
/// The library is looked for at the path in <see cref="PathVariable"/> when set (tests point it at a missing file),
/// then beside the executable, then in a "native/build" folder above it (a developer's checkout), then on the
/// platform's own search path.
/// </para>
/// </summary>
internal static unsafe class ZepSdkNative
{
    public const string LibraryName = "ZepSDK";
    public const string PathVariable = "GEARHAWKS_ZEPSDK_PATH";

    private static readonly object Gate = new();
    private static bool _loaded;
    private static nint _handle;
    private static string _loadError = string.Empty;
    private static readonly Dictionary<string, nint> Entries = new(StringComparer.Ordinal);

    /// <summary>Counts the openings of the library, so resolved entries know when they are stale.</summary>
    public static int Version { get; private set; }

    /// <summary>Whether the library was found and opened.</summary>
    public static bool IsAvailable
    {
        get
        {
            EnsureLoaded();
            return _handle != 0;
        }
    }

    /// <summary>Why the library could not be opened; empty when it was.</summary>
    public static string LoadError
    {
        get
        {
            EnsureLoaded();
            return _loadError;
        }
    }

    /// <summary>The address of <paramref name="entry"/>; throws <see cref="ZepSdkEntryMissingException"/> when there is none.</summary>
    public static nint Require(string entry)
    {
        EnsureLoaded();
        nint address;
        lock (Gate)
        {
            if (!Entries.TryGetValue(entry, out address))
            {
                if (_handle == 0 || !NativeLibrary.TryGetExport(_handle, entry, out address)) address = 0;
                Entries[entry] = address;
            }
        }
        if (address == 0) throw new ZepSdkEntryMissingException(entry, _handle == 0, _loadError);
        return address;
    }

    /// <summary>Whether <paramref name="entry"/> can be called.</summary>
    public static bool Has(string entry)
    {
        try { return Require(entry) != 0; }
        catch (ZepSdkEntryMissingException) { return false; }
    }

    /// <summary>Forgets the resolved entries and opens the library again on next use (tests swap the library path).</summary>
    public static void Reload()
    {
        lock (Gate)
        {
            Entries.Clear();
            _loaded = false;
            _handle = 0; // the old handle stays open: function pointers into it may still be in use elsewhere
            _loadError = string.Empty;
            Version++;
        }
    }

    private static void EnsureLoaded()
    {
        if (Volatile.Read(ref _loaded)) return;
        lock (Gate)
        {
            if (_loaded) return;
            _handle = Open(out _loadError);
            Volatile.Write(ref _loaded, true);
        }
    }

    private static nint Open(out string error)
    {
        var tried = new List<string>();
        string? explicitPath = Environment.GetEnvironmentVariable(PathVariable);
        if (!string.IsNullOrEmpty(explicitPath))
        {
            if (NativeLibrary.TryLoad(explicitPath, out var h)) { error = string.Empty; return h; }
            error = $"the {LibraryName} library could not be opened from {explicitPath}";
            return 0;
        }
        string file = FileName();
        foreach (var candidate in Candidates(file))
        {
            tried.Add(candidate);
            if (File.Exists(candidate) && NativeLibrary.TryLoad(candidate, out var h)) { error = string.Empty; return h; }
        }
        if (NativeLibrary.TryLoad(LibraryName, typeof(ZepSdkNative).Assembly, DllImportSearchPath.SafeDirectories | DllImportSearchPath.AssemblyDirectory, out var found))
        {
            error = string.Empty;
            return found;
        }
        error = $"the {LibraryName} library was not found (looked in {string.Join(", ", tried)} and the system search path)";
        return 0;
    }

    private static string FileName()
        => OperatingSystem.IsWindows() ? LibraryName + ".dll" : OperatingSystem.IsMacOS() ? "lib" + LibraryName + ".dylib" : "lib" + LibraryName + ".so";

    private static IEnumerable<string> Candidates(string file)
    {
        string dir = AppContext.BaseDirectory;
        yield return Path.Combine(dir, file);
        for (var d = new DirectoryInfo(dir); d is not null; d = d.Parent)
        {
            string inTree = Path.Combine(d.FullName, "native", "build", file);
            if (File.Exists(inTree)) { yield return inTree; yield break; }
        }
    }
}

/// <summary>The native SDK library or one of its entries is not there.</summary>
public sealed class ZepSdkEntryMissingException : EntryPointNotFoundException
{
    public ZepSdkEntryMissingException() { }

    public ZepSdkEntryMissingException(string message) : base(message) { }

    public ZepSdkEntryMissingException(string message, Exception innerException) : base(message, innerException) { }

    internal ZepSdkEntryMissingException(string entry, bool libraryMissing, string loadError)
        : base(libraryMissing ? $"{entry}: {loadError}" : $"the {ZepSdkNative.LibraryName} library has no entry {entry}")
    {
        Entry = entry;
        LibraryMissing = libraryMissing;
    }

    public string Entry { get; } = string.Empty;

    public bool LibraryMissing { get; }
}
