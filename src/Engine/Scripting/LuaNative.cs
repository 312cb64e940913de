using System.Runtime.InteropServices;

namespace GearHawks.Engine.Scripting;

/// <summary>
/// Direct entry points of the Lua library for the hot paths. The trivial stack operations skip the GC transition:
/// they never call back into managed code and return at once, so the per-call cost stays at a plain native call.
/// Anything that can run Lua code (pcall) keeps the normal transition.
/// </summary>
internal static unsafe partial class LuaNative
{
    private const string Lib = "lua54";
    internal const int RegistryIndex = -1000000 - 1000;
    internal const int MultipleResults = -1;

    [LibraryImport(Lib, EntryPoint = "lua_gettop")]
    [SuppressGCTransition]
    internal static partial int GetTop(IntPtr l);

    [LibraryImport(Lib, EntryPoint = "lua_settop")]
    [SuppressGCTransition]
    internal static partial void SetTop(IntPtr l, int index);

    [LibraryImport(Lib, EntryPoint = "lua_rawgeti")]
    [SuppressGCTransition]
    internal static partial int RawGetI(IntPtr l, int index, long n);

    // Only for a table slot that exists: a raw write there neither allocates nor steps the collector.
    [LibraryImport(Lib, EntryPoint = "lua_rawseti")]
    [SuppressGCTransition]
    internal static partial void RawSetI(IntPtr l, int index, long n);

    // A write to a new key may grow the table, which can step the collector: this one keeps the transition.
    [LibraryImport(Lib, EntryPoint = "lua_rawseti")]
    internal static partial void RawSetINew(IntPtr l, int index, long n);

    // A raw write of the key and value on top into the table at index; a new key may grow it, so it keeps the transition.
    [LibraryImport(Lib, EntryPoint = "lua_rawset")]
    internal static partial void RawSet(IntPtr l, int index);

    [LibraryImport(Lib, EntryPoint = "lua_pushnumber")]
    [SuppressGCTransition]
    internal static partial void PushNumber(IntPtr l, double n);

    [LibraryImport(Lib, EntryPoint = "lua_pushinteger")]
    [SuppressGCTransition]
    internal static partial void PushInteger(IntPtr l, long n);

    [LibraryImport(Lib, EntryPoint = "lua_pushboolean")]
    [SuppressGCTransition]
    internal static partial void PushBoolean(IntPtr l, int b);

    [LibraryImport(Lib, EntryPoint = "lua_pushnil")]
    [SuppressGCTransition]
    internal static partial void PushNil(IntPtr l);

    [LibraryImport(Lib, EntryPoint = "lua_pushvalue")]
    [SuppressGCTransition]
    internal static partial void PushValue(IntPtr l, int index);

    [LibraryImport(Lib, EntryPoint = "lua_type")]
    [SuppressGCTransition]
    internal static partial int Type(IntPtr l, int index);

    [LibraryImport(Lib, EntryPoint = "lua_toboolean")]
    [SuppressGCTransition]
    internal static partial int ToBoolean(IntPtr l, int index);

    [LibraryImport(Lib, EntryPoint = "lua_tonumberx")]
    [SuppressGCTransition]
    internal static partial double ToNumberX(IntPtr l, int index, int* isNum);

    [LibraryImport(Lib, EntryPoint = "lua_tointegerx")]
    [SuppressGCTransition]
    internal static partial long ToIntegerX(IntPtr l, int index, int* isNum);

    [LibraryImport(Lib, EntryPoint = "lua_rawequal")]
    [SuppressGCTransition]
    internal static partial int RawEqual(IntPtr l, int a, int b);

    [LibraryImport(Lib, EntryPoint = "lua_copy")]
    [SuppressGCTransition]
    internal static partial void Copy(IntPtr l, int from, int to);

    // Not without the transition: a new string can step the collector, which runs finalizers written in C#.
    [LibraryImport(Lib, EntryPoint = "lua_pushlstring")]
    internal static partial IntPtr PushLString(IntPtr l, byte* s, nuint len);

    [LibraryImport(Lib, EntryPoint = "lua_tolstring")]
    [SuppressGCTransition]
    internal static partial byte* ToLString(IntPtr l, int index, nuint* len);

    [LibraryImport(Lib, EntryPoint = "lua_isinteger")]
    [SuppressGCTransition]
    internal static partial int IsInteger(IntPtr l, int index);

    [LibraryImport(Lib, EntryPoint = "lua_getmetatable")]
    [SuppressGCTransition]
    internal static partial int GetMetaTable(IntPtr l, int index);

    [LibraryImport(Lib, EntryPoint = "lua_rawgetp")]
    [SuppressGCTransition]
    internal static partial int RawGetP(IntPtr l, int index, IntPtr p);

    // A new userdata can step the collector (and so run finalizers): it keeps the transition.
    [LibraryImport(Lib, EntryPoint = "lua_newuserdatauv")]
    internal static partial IntPtr NewUserDataUv(IntPtr l, nuint size, int nuvalue);

    [LibraryImport(Lib, EntryPoint = "lua_setmetatable")]
    [SuppressGCTransition]
    internal static partial int SetMetaTable(IntPtr l, int index);

    [LibraryImport(Lib, EntryPoint = "lua_touserdata")]
    [SuppressGCTransition]
    internal static partial IntPtr ToUserData(IntPtr l, int index);

    [LibraryImport(Lib, EntryPoint = "lua_pushlightuserdata")]
    [SuppressGCTransition]
    internal static partial void PushLightUserData(IntPtr l, IntPtr p);

    [LibraryImport(Lib, EntryPoint = "lua_pushcclosure")]
    internal static partial void PushCClosure(IntPtr l, IntPtr fn, int n);

    /// <summary>The pseudo-index of a C closure's upvalue <paramref name="i"/> (from 1).</summary>
    internal static int UpvalueIndex(int i) => RegistryIndex - i;

    [LibraryImport(Lib, EntryPoint = "lua_pcallk")]
    internal static partial int PCallK(IntPtr l, int nargs, int nresults, int msgh, IntPtr ctx, IntPtr k);

    internal const int TNil = 0, TBoolean = 1, TNumber = 3, TString = 4, TFunction = 6, TUserData = 7;
}
