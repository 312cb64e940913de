using System.Runtime.InteropServices;

namespace GearHawks.Engine.Desktop;

/// <summary>
/// Opens a connection to an X display through the X client library, the way the window library connects. The
/// connection is kept until the window is open: an X server with no clients left resets itself, and a window
/// opened during that reset fails as if there were no display.
/// </summary>
internal static class XDisplayProbe
{
    private delegate nint XOpenDisplay(nint name);
    private delegate int XCloseDisplay(nint display);

    private static readonly object Gate = new();
    private static nint _held;
    private static string _heldName = string.Empty;
    private static XCloseDisplay? _close;

    /// <summary>
    /// True when the display <paramref name="name"/> accepted the connection (which is then held), false when it
    /// refused; none when the X library is missing. The library reads the authorisation (XAUTHORITY) as the window
    /// library will.
    /// </summary>
    public static bool? TryOpen(string name)
    {
        lock (Gate)
        {
            if (_held != 0 && _heldName == name) return true;
            Release();
            if (!NativeLibrary.TryLoad("libX11.so.6", out nint lib) && !NativeLibrary.TryLoad("libX11.so", out lib)) return null;
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out nint open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out nint close))
                return null;
            _close ??= Marshal.GetDelegateForFunctionPointer<XCloseDisplay>(close);
            nint text = Marshal.StringToHGlobalAnsi(name);
            try
            {
                nint display = Marshal.GetDelegateForFunctionPointer<XOpenDisplay>(open)(text);
                if (display == 0) return false;
                _held = display;
                _heldName = name;
                return true;
            }
            finally
            {
                Marshal.FreeHGlobal(text);
            }
        }
    }

    /// <summary>Closes the held connection, once the window has its own.</summary>
    public static void Release()
    {
        lock (Gate)
        {
            if (_held == 0) return;
            _close?.Invoke(_held);
            _held = 0;
            _heldName = string.Empty;
        }
    }
}
