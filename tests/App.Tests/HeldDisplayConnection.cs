using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace GearHawks.App.Tests;

/// <summary>
/// Keeps one connection to the display for the whole test run. The picture tests open and close windows of their
/// own and run the game in windows as child processes; an X server left with no client resets itself, and a window
/// opened during that reset fails as if there were no display ("no window" in a test whose display was there).
/// </summary>
internal static class HeldDisplayConnection
{
    private static nint _display;

#pragma warning disable CA2255 // the test assembly's own start-up
    [ModuleInitializer]
    internal static void Init()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        if (!NativeLibrary.TryLoad("libX11.so.6", out nint lib) || !NativeLibrary.TryGetExport(lib, "XOpenDisplay", out nint open)) return;
        // Null names the display in DISPLAY; no connection (0) just leaves the tests as they were.
        _display = Marshal.GetDelegateForFunctionPointer<XOpenDisplay>(open)(0);
    }
#pragma warning restore CA2255

    private delegate nint XOpenDisplay(nint name);
}
