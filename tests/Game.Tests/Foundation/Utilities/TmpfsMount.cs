using System.Diagnostics;

namespace GearHawks.Game.Tests.Foundation.Utilities;

/// <summary>
/// A small tmpfs mounted for one test, which can be made read-only or filled: the tests run as root, for whom a
/// folder's permissions mean nothing, but a read-only or full file system holds for root too. Mounting needs the
/// right to mount; where the machine refuses, the tests that need it are skipped (<see cref="MountTheoryAttribute"/>).
/// </summary>
internal sealed class TmpfsMount : IDisposable
{
    private static readonly Lazy<string?> Refusal = new(Probe);

    public TmpfsMount(int kilobytes = 1024)
    {
        Folder = Path.Combine(Path.GetTempPath(), "gh-mount-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Folder);
        if (Mount($"-t tmpfs -o size={kilobytes}k tmpfs {Folder}") is { } error)
            throw new InvalidOperationException("mount failed: " + error);
    }

    public string Folder { get; }

    /// <summary>Why tmpfs cannot be mounted here, or null when it can.</summary>
    public static string? WhyNot => Refusal.Value;

    public void ReadOnly() => Check(Mount("-o remount,ro " + Folder));

    public void Writable() => Check(Mount("-o remount,rw " + Folder));

    /// <summary>Fills the file system, leaving no byte free.</summary>
    public void Fill()
    {
        using var fs = new FileStream(Path.Combine(Folder, "filler"), FileMode.Create, FileAccess.Write);
        var block = new byte[4096];
        try { while (true) fs.Write(block); }
        catch (IOException) { }
        // What the buffered stream still holds cannot be written either; give it up.
        try { fs.Flush(); }
        catch (IOException) { }
    }

    /// <summary>Writable again with room to spare, so what a test left unsaved can be written before it goes.</summary>
    public void Restore()
    {
        Mount("-o remount,rw " + Folder);
        File.Delete(Path.Combine(Folder, "filler"));
    }

    public void Dispose()
    {
        Mount("-o remount,rw " + Folder);
        Run("umount", Folder);
        try { Directory.Delete(Folder, true); }
        catch (IOException) { }
    }

    private static void Check(string? error)
    {
        if (error is not null) throw new InvalidOperationException("mount failed: " + error);
    }

    private static string? Mount(string args) => Run("mount", args);

    private static string? Run(string tool, string args)
    {
        try
        {
            var psi = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in args.Split(' ', StringSplitOptions.RemoveEmptyEntries)) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            string err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 ? null : err.Trim() + " (exit " + p.ExitCode + ")";
        }
        catch (System.ComponentModel.Win32Exception e) { return e.Message; }
    }

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "tmpfs needs Linux";
        try
        {
            using var m = new TmpfsMount(64);
            m.ReadOnly();
            return null;
        }
        catch (InvalidOperationException e) { return e.Message; }
    }
}

/// <summary>A theory that needs <see cref="TmpfsMount"/>; skipped where mounting is refused.</summary>
internal sealed class MountTheoryAttribute : TheoryAttribute
{
    public MountTheoryAttribute()
    {
        if (TmpfsMount.WhyNot is { } why) Skip = "cannot mount a tmpfs here: " + why;
    }
}

/// <summary>A fact that needs <see cref="TmpfsMount"/>; skipped where mounting is refused.</summary>
internal sealed class MountFactAttribute : FactAttribute
{
    public MountFactAttribute()
    {
        if (TmpfsMount.WhyNot is { } why) Skip = "cannot mount a tmpfs here: " + why;
    }
}
