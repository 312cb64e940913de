using GearHawks.PatchWeaver;

// Usage: GearHawks.PatchWeaver <assembly.dll> [references.txt]
// Exit code 0: woven, or nothing to do. 1: the assembly is left as it was and the message says why.
if (args.Length < 1 || args.Length > 2)
{
    Console.Error.WriteLine("PatchWeaver: error: usage: GearHawks.PatchWeaver <assembly.dll> [references.txt]");
    return 1;
}

try
{
    var references = args.Length == 2 && File.Exists(args[1])
        ? File.ReadAllLines(args[1]).Where(l => l.Length > 0).ToArray()
        : [];
    var report = Weaver.WeaveFile(args[0], references);
    foreach (var warning in report.Warnings) Console.WriteLine($"PatchWeaver: warning: {warning}");
    Console.WriteLine(report.AlreadyWoven
        ? $"PatchWeaver: {Path.GetFileName(args[0])} is already woven"
        : $"PatchWeaver: {Path.GetFileName(args[0])}: {report.Classes} classes, {report.Slots} slots, {report.Proxies} base-call proxies");
    return 0;
}
catch (Exception e)
{
    // Anything that stops the weaver fails the build with one clear line; the assembly is left as compiled.
    Console.Error.WriteLine($"PatchWeaver: error: {args[0]}: {e.GetType().Name}: {e.Message}");
    return 1;
}
