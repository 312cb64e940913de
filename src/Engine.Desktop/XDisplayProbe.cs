using System.Runtime.InteropServices;

namespace GearHawks.Engine.Desktop;

/// <summary>Opens and closes a connection to the X display named by DISPLAY through the X client library.</summary>
internal static class XDisplayProbe
{
    private delegate nint XOpenDisplay(nint name);
    private delegate int XCloseDisplay(nint display);

    /// <summary>
    /// True when the display <paramref name="name"/> accepted the connection, false when it refused; none when the
    /// X library is missing. The library reads the authorisation (XAUTHORITY) as the window library will; it stays
    /// loaded, since the window library uses it next.
    /// </summary>
    public static bool? TryOpen(string name)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out nint lib) && !NativeLibrary.TryLoad("libX11.so", out lib)) return null;
        if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out nint open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out nint close))
            return null;
        nint text = Marshal.StringToHGlobalAnsi(name);
        try
        {
            nint display = Marshal.GetDelegateForFunctionPointer<XOpenDisplay>(open)(text);
            if (display == 0) return false;
            Marshal.GetDelegateForFunctionPointer<XCloseDisplay>(close)(display);
            return true;
        }
        finally
        {
            Marshal.FreeHGlobal(text);
        }
    }
}
