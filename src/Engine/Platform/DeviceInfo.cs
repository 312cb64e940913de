using System.Runtime.InteropServices;

namespace GearHawks.Engine;

/// <summary>
/// What the game knows of the device: its model and a unique identifier. The identifier is made once per writable
/// data folder and kept there in <see cref="IdFileName"/>, so it survives restarts and updates.
/// </summary>
public static class DeviceInfo
{
    public const string IdFileName = "device_id";

    private static readonly object Gate = new();
    private static string? _model;
    private static string? _id;
    private static string? _idFolder;

    /// <summary>The device model, e.g. "PC Linux X64". The host may set the real model.</summary>
    public static string Model
    {
        get => _model ??= $"PC {OperatingSystemName()} {RuntimeInformation.OSArchitecture}";
        set => _model = string.IsNullOrWhiteSpace(value) ? null : value;
    }

    /// <summary>
    /// A 32-digit lower-case hexadecimal identifier of this installation. Read from the writable data folder, or made
    /// and written there the first time. If it cannot be stored, the made identifier holds for this run and an error is logged.
    /// </summary>
    public static string UniqueIdentifier
    {
        get
        {
            lock (Gate)
            {
                var folder = DataFolders.PersistentPath;
                if (_id is not null && _idFolder == folder) return _id;
                _idFolder = folder;
                _id = LoadOrCreate(folder);
                return _id;
            }
        }
    }

    private static string LoadOrCreate(string folder)
    {
        var path = Path.Combine(folder, IdFileName);
        try
        {
            if (File.Exists(path))
            {
                var text = File.ReadAllText(path).Trim();
                if (IsValid(text)) return text;
                EngineLog.LogWarning($"device id file \"{path}\" holds no valid id; a new id is made");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogError($"device id file \"{path}\" could not be read: {e.Message}");
            return Guid.NewGuid().ToString("N");
        }

        var id = Guid.NewGuid().ToString("N");
        try
        {
            Directory.CreateDirectory(folder);
            AtomicFile.WriteAllText(path, id);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogError($"device id could not be stored in \"{path}\": {e.Message}");
        }
        return id;
    }

    private static bool IsValid(string text)
    {
        if (text.Length != 32) return false;
        foreach (char c in text)
            if (!char.IsAsciiHexDigitLower(c) && !char.IsAsciiDigit(c)) return false;
        return true;
    }

    private static string OperatingSystemName()
    {
        if (OperatingSystem.IsLinux()) return "Linux";
        if (OperatingSystem.IsWindows()) return "Windows";
        if (OperatingSystem.IsMacOS()) return "macOS";
        return "Unknown";
    }
}
