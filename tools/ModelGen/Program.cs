using GearHawks.ModelGen;

// Writes the demo's models as binary glTF into the content folder (or the folder given), from code alone, so the
// content holds no art of unknown origin. Usage: GearHawks.ModelGen [content folder]
string root = args.Length > 0 ? args[0] : FindContentFolder();
int written = 0;
foreach (var (name, bytes) in ModelFiles.All())
{
    var path = Path.Combine(root, name);
    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
    if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) continue;
    File.WriteAllBytes(path, bytes);
    Console.WriteLine($"wrote {name} ({bytes.Length} bytes)");
    written++;
}
Console.WriteLine(written == 0 ? "models up to date" : $"{written} files written");
return 0;

static string FindContentFolder()
{
    var dir = AppContext.BaseDirectory;
    while (dir is not null && !File.Exists(Path.Combine(dir, "GearHawks.sln"))) dir = Path.GetDirectoryName(dir);
    return dir is null ? "." : Path.Combine(dir, "Assets", "AssetsPackage");
}
