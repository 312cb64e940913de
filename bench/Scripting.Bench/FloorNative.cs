using System.Runtime.InteropServices;

namespace GearHawks.Scripting.Bench;

/// <summary>
/// The floor for a call into Lua from C#: direct entry points of the same library the engine loads, with the GC
/// transition skipped on the stack operations that never run Lua code, and kept on pcall.
/// </summary>
internal static partial class FloorNative
{
    private const string Lib = "lua54";
    internal const int RegistryIndex = -1000000 - 1000;

    [LibraryImport(Lib, EntryPoint = "lua_gettop")]
    [SuppressGCTransition]
    internal static partial int GetTop(IntPtr l);

    [LibraryImport(Lib, EntryPoint = "lua_settop")]
    [SuppressGCTransition]
    internal static partial void SetTop(IntPtr l, int index);

    [LibraryImport(Lib, EntryPoint = "lua_rawgeti")]
    [SuppressGCTransition]
    internal static partial int RawGetI(IntPtr l, int index, long n);

    [LibraryImport(Lib, EntryPoint = "lua_pushnumber")]
    [SuppressGCTransition]
    internal static partial void PushNumber(IntPtr l, double n);

    [LibraryImport(Lib, EntryPoint = "lua_pushinteger")]
    [SuppressGCTransition]
    internal static partial void PushInteger(IntPtr l, long n);

    [LibraryImport(Lib, EntryPoint = "lua_pcallk")]
    internal static partial int PCallK(IntPtr l, int nargs, int nresults, int msgh, IntPtr ctx, IntPtr k);
}
