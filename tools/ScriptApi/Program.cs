/*
 * Parses the command line, reads the API model from the given assemblies and writes each text that
 * ApiWriters yields below the output folder. The exit code is 0 on success, 2 for wrong usage and
 * 1 for the listed exceptions, whose message goes to standard error.
 */
using GearHawks.ScriptApi;

// Usage: ScriptApi --out DOCS_DIR ASSEMBLY.dll [ASSEMBLY.dll ...]
// Each assembly's XML docs are read from the .xml file beside it.
try
{
    string? output = null;
    var assemblies = new List<string>();
    for (int i = 0; i < args.Length; i++)
    {
        if (args[i] == "--out" && i + 1 < args.Length) output = args[++i];
        else assemblies.Add(args[i]);
    }
    if (output is null || assemblies.Count == 0)
    {
        Console.Error.WriteLine("ScriptApi: error: usage: ScriptApi --out DOCS_DIR ASSEMBLY.dll [ASSEMBLY.dll ...]");
        return 2;
    }
    var api = ApiModel.Read(assemblies);
    int written = 0;
    foreach (var (path, text) in ApiWriters.All(api))
        if (WriteIfChanged(Path.Combine(output, path), text)) written++;
    if (written > 0) Console.WriteLine($"ScriptApi: {written} file(s) of the script API written under {output}");
    return 0;
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException or InvalidOperationException)
{
    Console.Error.WriteLine($"ScriptApi: error: {e.Message}");
    return 1;
}

// Leaves a file with equal content untouched, so its timestamp stays and the count covers real
// changes only.
static bool WriteIfChanged(string path, string text)
{
    if (File.Exists(path) && File.ReadAllText(path) == text) return false;
    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
    File.WriteAllText(path, text);
    return true;
}
