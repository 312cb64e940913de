using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using GearHawks.Engine.Scripting;

namespace GearHawks.Demo.Bench;

/// <summary>
/// Where the scripts' managed allocation comes from: a Lua hook on every call into a C function (the bridge's member
/// reads and writes, method calls, constructors) takes the managed bytes allocated on this thread before and after,
/// and sums them per type and member. The hook slows the scripts down many times over, so its figures are for
/// finding the hot members, not for timing.
/// </summary>
internal static unsafe partial class BridgeProfile
{
    // The bridge's member read is get_object_member(obj, name) called from its Lua index function; a write is its
    // __newindex(obj, name, value); a method call is a C function called by its name. The C frame's arguments are
    // readable as "(C temporary)" locals.
    private const string Source = """
        local alloc, typeOf = __bench_alloc, __bench_typeof
        __bench_alloc, __bench_typeof = nil, nil
        local getinfo, getlocal, sethook = debug.getinfo, debug.getlocal, debug.sethook
        local stats, marks, depth = {}, {}, 0
        local names = setmetatable({}, { __mode = 'k' })
        local function nameOf(v)
          if type(v) ~= 'userdata' then return type(v) end
          local mt = getmetatable(v)
          local n = mt and names[mt]
          if n == nil then
            n = typeOf(v)
            if mt then names[mt] = n end
          end
          return n
        end
        local function hook(event)
          if event == 'return' then
            if depth == 0 then return end
            local a = alloc()
            local key = marks[depth]
            if key then
              local s = stats[key]
              if s == nil then s = { 0, 0 } stats[key] = s end
              s[1] = s[1] + 1
              s[2] = s[2] + (a - marks[-depth])
            end
            depth = depth - 1
            return
          end
          -- A tail call takes the place of the frame that made it, whose return never comes.
          if event == 'tail call' and depth > 0 then depth = depth - 1 end
          local info = getinfo(2, 'nS')
          depth = depth + 1
          if info.what ~= 'C' then marks[depth] = false marks[-depth] = 0 return end
          local key
          local _, a1 = getlocal(2, 1)
          local _, a2 = getlocal(2, 2)
          if info.name == 'get_object_member' or info.name == 'index' then
            key = 'get ' .. nameOf(a1) .. '.' .. tostring(a2)
          elseif info.name == 'set' or info.name == 'newindex' then
            key = 'set ' .. nameOf(a1) .. '.' .. tostring(a2)
          elseif info.name == 'g' or info.name == 's' then
            -- A typed getter or setter: the member's name is the key of the index or write handler that called it.
            local _, k = getlocal(3, 2)
            key = (info.name == 'g' and 'get ' or 'set ') .. nameOf(a1) .. '.' .. tostring(k) .. ' (typed)'
          elseif info.name == 'invoke' then
            -- A typed call: the method's name is the one the script called its function by.
            local up = getinfo(3, 'n')
            key = 'call ' .. tostring(up and up.name) .. ' (' .. nameOf(a1) .. ', typed)'
          elseif nameOf(a2) == 'ObjectTemplate' then
            -- An instance of a template: named by the template, since the trees differ a hundredfold in size.
            key = 'call ' .. tostring(info.name) .. ' (' .. (tostring(a2):gsub(': %-?%d+$', '')) .. ')'
          else
            key = 'call ' .. tostring(info.name) .. ' (' .. nameOf(a1) .. ', ' .. nameOf(a2) .. ')'
          end
          marks[depth] = key
          marks[-depth] = alloc()
        end
        return function(on)
          if on then depth = 0 sethook(hook, 'cr') else sethook() end
          return stats
        end
        """;

    private static NLua.LuaFunction? _switch;

    /// <summary>Installs the hook's function into <paramref name="host"/> (not yet switched on).</summary>
    public static void Install(LuaHost host)
    {
        using var scope = host.Lock.EnterScope();
        var l = host.Env.State.Handle;
        PushCClosure(l, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Alloc, 0);
        SetGlobal(l, "__bench_alloc");
        host.Env.RegisterFunction("__bench_typeof", typeof(BridgeProfile).GetMethod(nameof(TypeOf), System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic));
        _switch = (NLua.LuaFunction)host.Env.DoString(Source, "=bridgeprofile")[0];
    }

    public static void Start(LuaHost host)
    {
        using var scope = host.Lock.EnterScope();
        _switch?.Call(true);
    }

    /// <summary>Stops the hook and prints the members by bytes per frame, largest first.</summary>
    public static void StopAndPrint(LuaHost host, int frames)
    {
        using var scope = host.Lock.EnterScope();
        if (_switch?.Call(false)?[0] is not NLua.LuaTable stats) return;
        var rows = new List<(string Key, long Calls, long Bytes)>();
        foreach (var key in stats.Keys)
        {
            if (stats[key] is not NLua.LuaTable s) continue;
            rows.Add((key.ToString() ?? "?", Convert.ToInt64(s[1], CultureInfo.InvariantCulture), Convert.ToInt64(s[2], CultureInfo.InvariantCulture)));
        }
        rows.Sort((a, b) => b.Bytes.CompareTo(a.Bytes));
        Console.WriteLine(FormattableString.Invariant($"bridge profile over {frames} frames: member, calls/frame, bytes/frame, bytes/call"));
        foreach (var (key, calls, bytes) in rows.Take(60))
            Console.WriteLine(FormattableString.Invariant($"  {key,-60} {calls / (double)frames,8:0.0} {bytes / (double)frames,9:0} {bytes / (double)Math.Max(1, calls),7:0}"));
    }

    private static string TypeOf(object? value) => value?.GetType().Name ?? "nil";

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Alloc(IntPtr l)
    {
        PushInteger(l, GC.GetAllocatedBytesForCurrentThread());
        return 1;
    }

    [LibraryImport("lua54", EntryPoint = "lua_pushcclosure")]
    private static partial void PushCClosure(IntPtr l, IntPtr fn, int n);

    [LibraryImport("lua54", EntryPoint = "lua_setglobal", StringMarshalling = StringMarshalling.Utf8)]
    private static partial void SetGlobal(IntPtr l, string name);

    [LibraryImport("lua54", EntryPoint = "lua_pushinteger")]
    private static partial void PushInteger(IntPtr l, long n);
}
