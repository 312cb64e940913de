using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// Whether the writable data folder can take files: settings, the device id, downloaded content and the SDK queues
/// all live there. Checked once at start, so an unusable folder is reported once, by name, instead of failing in
/// every writer (and in the error log that reports those failures).
/// </summary>
public static class DataFolderCheck
{
    /// <summary>Creates the folder when needed and writes and deletes a probe file in it; false with the reason when that fails.</summary>
    public static bool CanWrite(string folder, out string reason)
    {
        reason = string.Empty;
        try
        {
            Directory.CreateDirectory(folder);
            string probe = Path.Combine(folder, ".write-probe-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            reason = e.Message;
            return false;
        }
    }

    /// <summary>The one line that says so.</summary>
    public static string Message(string folder, string reason) => $"the data folder cannot be written: {folder} ({reason})";
}
