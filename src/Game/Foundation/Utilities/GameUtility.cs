using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>
/// Guarded file helpers for every local file the launch and the updater touch. The <c>Safe</c> helpers never
/// throw: a failure is logged through <see cref="Logger.LogError"/> and the failure result is returned.
/// </summary>
[Patchable]
public static class GameUtility
{
    public static string? SafeReadAllText(string? inFile)
    {
        try
        {
            // A read leaves the file as it is: no attribute change, which would fail on files of another owner.
            if (string.IsNullOrEmpty(inFile) || !File.Exists(inFile)) return null;
            return File.ReadAllText(inFile);
        }
        catch (Exception e)
        {
            Logger.LogError("SafeReadAllText failed! path = {0} with err = {1}", inFile, e.Message);
            return null;
        }
    }

    public static byte[]? SafeReadAllBytes(string? inFile)
    {
        try
        {
            if (string.IsNullOrEmpty(inFile) || !File.Exists(inFile)) return null;
            return File.ReadAllBytes(inFile);
        }
        catch (Exception e)
        {
            Logger.LogError("SafeReadAllBytes failed! path = {0} with err = {1}", inFile, e.Message);
            return null;
        }
    }

    /// <summary>Writes the text through a temporary file and a rename, so a reader never sees half a file.</summary>
    public static bool SafeWriteAllText(string? outFile, string? text)
    {
        try
        {
            if (string.IsNullOrEmpty(outFile)) return false;
            CheckFileAndCreateDirWhenNeeded(outFile);
            WriteReplacing(outFile, System.Text.Encoding.UTF8.GetBytes(text ?? string.Empty));
            return true;
        }
        catch (Exception e)
        {
            Logger.LogError("SafeWriteAllText failed! path = {0} with err = {1}", outFile, e.Message);
            return false;
        }
    }

    /// <summary>Writes the bytes through a temporary file and a rename, so a reader never sees half a file.</summary>
    public static bool SafeWriteAllBytes(string? outFile, byte[]? outBytes)
    {
        try
        {
            if (string.IsNullOrEmpty(outFile)) return false;
            CheckFileAndCreateDirWhenNeeded(outFile);
            WriteReplacing(outFile, outBytes ?? []);
            return true;
        }
        catch (Exception e)
        {
            Logger.LogError("SafeWriteAllBytes failed! path = {0} with err = {1}", outFile, e.Message);
            return false;
        }
    }

    public static bool SafeDeleteFile(string? filePath)
    {
        try
        {
            if (!string.IsNullOrEmpty(filePath) && File.Exists(filePath))
            {
                File.SetAttributes(filePath, FileAttributes.Normal);
                File.Delete(filePath);
            }
            return true;
        }
        catch (Exception e)
        {
            Logger.LogError("SafeDeleteFile failed! path = {0} with err: {1}", filePath, e.Message);
            return false;
        }
    }

    public static bool SafeDeleteDir(string? folderPath)
    {
        try
        {
            if (!string.IsNullOrEmpty(folderPath) && Directory.Exists(folderPath)) DeleteDirectory(folderPath);
            return true;
        }
        catch (Exception e)
        {
            Logger.LogError("SafeDeleteDir failed! path = {0} with err: {1}", folderPath, e.Message);
            return false;
        }
    }

    public static bool SafeClearDir(string? folderPath)
    {
        try
        {
            if (string.IsNullOrEmpty(folderPath)) return true;
            if (Directory.Exists(folderPath)) DeleteDirectory(folderPath);
            Directory.CreateDirectory(folderPath);
            return true;
        }
        catch (Exception e)
        {
            Logger.LogError("SafeClearDir failed! path = {0} with err = {1}", folderPath, e.Message);
            return false;
        }
    }

    public static bool SafeRenameFile(string? sourceFileName, string? destFileName)
    {
        try
        {
            if (string.IsNullOrEmpty(sourceFileName) || string.IsNullOrEmpty(destFileName) || !File.Exists(sourceFileName)) return false;
            CheckFileAndCreateDirWhenNeeded(destFileName);
            File.Move(sourceFileName, destFileName, overwrite: true);
            return true;
        }
        catch (Exception e)
        {
            Logger.LogError("SafeRenameFile failed! path = {0} with err = {1}", sourceFileName, e.Message);
            return false;
        }
    }

    /// <summary>Deletes the folder's files (attributes reset first), then its subfolders the same way, then the folder.</summary>
    public static void DeleteDirectory(string dirPath)
    {
        foreach (var file in Directory.GetFiles(dirPath))
        {
            File.SetAttributes(file, FileAttributes.Normal);
            File.Delete(file);
        }
        foreach (var dir in Directory.GetDirectories(dirPath)) DeleteDirectory(dir);
        Directory.Delete(dirPath, false);
    }

    public static void CheckFileAndCreateDirWhenNeeded(string? filePath)
    {
        if (string.IsNullOrEmpty(filePath)) return;
        var dir = Path.GetDirectoryName(Path.GetFullPath(filePath));
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) Directory.CreateDirectory(dir);
    }

    public static void CheckDirAndCreateWhenNeeded(string? folderPath)
    {
        if (string.IsNullOrEmpty(folderPath)) return;
        if (!Directory.Exists(folderPath)) Directory.CreateDirectory(folderPath);
    }

    public static string FormatToUnityPath(string path) => (path ?? string.Empty).Replace('\\', '/');

    public static string FormatToSysFilePath(string path) => (path ?? string.Empty).Replace('/', Path.DirectorySeparatorChar);

    public static string GetFileExtension(string path) => Path.GetExtension(path ?? string.Empty);

    // The new bytes go to a sibling temporary file that is then renamed over the target: a kill at any moment
    // leaves either the old file or the new one, never a torn mix. (The rename is not preceded by a flush to
    // disk; that guards against power loss, not kills, and would double the cost of an update.)
    // A write that fails part way (a full disk, say) removes its temporary file, so nothing half-written stays behind.
    private static void WriteReplacing(string path, byte[] bytes)
    {
        if (File.Exists(path)) File.SetAttributes(path, FileAttributes.Normal);
        string tmp = path + ".tmp" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 64 * 1024))
            {
                if (WriteFault?.Invoke(path) is { } fault)
                {
                    fs.Write(bytes.AsSpan(0, bytes.Length / 2));
                    throw fault;
                }
                fs.Write(bytes);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>
    /// Stands in for a failing disk in tests: asked with each path about to be written; an exception it returns is
    /// thrown half way through that write, as a full disk would.
    /// </summary>
    internal static Func<string, Exception?>? WriteFault { get; set; }
}
