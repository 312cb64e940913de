/*
 * Covers the script host itself: loading modules, reporting errors, calling global functions from
 * C#, importing types and closing the environment. Modules come from a dictionary that a test
 * fills before the script calls require, and Load maps the module name to a key in it. Failures
 * are expected as a LuaException from DoString and Evaluate, but as a false result with an error
 * value from TryCall.
 */
using System.Numerics;
using System.Text;
using GearHawks.Engine.Scripting;

namespace GearHawks.Engine.Tests.Scripting;

public sealed class LuaHostTests : IDisposable
{
    private readonly LuaHost _host = new();
    /// <summary>
    /// Keyed by the path that Load builds, such as "Common/Main.lua", not by the dotted name that
    /// scripts pass to require.
    /// </summary>
    private readonly Dictionary<string, byte[]> _modules = [];

    public LuaHostTests()
    {
        _host.AddLoader(Load, "Lua/");
    }

    public void Dispose() => _host.Dispose();

    private byte[]? Load(ref string filepath)
    {
        // Turns 'Common.Main' into 'Common/Main.lua'. The change goes back through the ref
        // parameter, and together with the "Lua/" prefix it forms the file name in error messages.
        // A null result means that this loader has no such module.
        filepath = filepath.Replace('.', '/') + ".lua";
        return _modules.GetValueOrDefault(filepath);
    }

    [Fact]
    public void Modules_load_binary_safe_under_their_file_name()
    {
        // Non-ASCII text and a zero byte inside a string literal must survive the trip.
        var source = new List<byte>(Encoding.UTF8.GetBytes("local M = {}\nM.text = 'Grüße \0 end'\nM.len = #M.text\nreturn M\n"));
        _modules["Common/Main.lua"] = [.. source];

        // Lua counts bytes, not characters: ü and ß take two each in UTF-8, so the 11 characters
        // have length 13. A source cut off at the zero byte could not give that number.
        Assert.Equal(13L, _host.Evaluate("return require('Common.Main').len"));
        Assert.Equal("Grüße \0 end", _host.Evaluate("return require('Common.Main').text"));
    }

    [Theory]
    [InlineData("local x = \nreturn", "Lua/Common/Bad.lua:2:")]
    [InlineData("local t = nil\nlocal y = 1\nreturn t.field", "Lua/Common/Bad.lua:3:")]
    public void Errors_in_a_module_name_its_file_and_line(string source, string where)
    {
        _modules["Common/Bad.lua"] = Encoding.UTF8.GetBytes(source);

        var e = Assert.Throws<LuaException>(() => _host.DoString("require('Common.Bad')"));

        Assert.Contains(where, e.Message);
        // The environment is still usable.
        Assert.Equal(2L, _host.Evaluate("return 1 + 1"));
    }

    [Fact]
    public void A_missing_module_says_which()
    {
        var e = Assert.Throws<LuaException>(() => _host.DoString("require('No.Such')"));
        Assert.Contains("No.Such", e.Message);
    }

    [Fact]
    public void Precompiled_chunks_are_refused()
    {
        // The escape byte followed by "Lua" is the signature that marks a chunk as precompiled, so
        // the refusal needs no valid content after it.
        _modules["Common/Bin.lua"] = [0x1B, (byte)'L', (byte)'u', (byte)'a', 0x54, 0x00];
        var e = Assert.Throws<LuaException>(() => _host.DoString("require('Common.Bin')"));
        Assert.Contains("binary", e.Message);
    }

    [Fact]
    public void A_chunk_error_carries_message_and_traceback()
    {
        var e = Assert.Throws<LuaException>(() => _host.DoString("local function f() error('boom') end\nf()", "chunk"));

        // This chunk name has no leading @, so Lua treats it as source text and shows it as
        // [string "chunk"] where a file name would stand.
        Assert.Contains("[string \"chunk\"]:1: boom", e.Message);
        Assert.StartsWith("stack traceback:", e.LuaTraceback);
    }

    [Fact]
    public void A_global_function_is_callable_and_reports_failures()
    {
        _host.DoString("total = 0 function Update(dt, udt) total = total + dt + udt end function Bad() local t = nil return t.x end");
        using var update = _host.GetFunction("Update");
        using var bad = _host.GetFunction("Bad");

        Assert.NotNull(update);
        Assert.True(update!.TryCall(0.25f, 0.5f, out _));
        Assert.True(update.TryCall(1f, 1f, out _));
        // 0.25 + 0.5 + 1 + 1 = 2.75. The four numbers are exact in binary, so passing them as
        // float loses nothing.
        Assert.Equal(2.75, _host.Evaluate("return total"));

        // A failing call comes back as false with the message and traceback in the error value, so
        // the caller needs no try block.
        Assert.False(bad!.TryCall(out var error));
        Assert.Contains("attempt to index", error.Message);
        Assert.Contains("stack traceback:", error.Traceback);
        Assert.Null(_host.GetFunction("NotThere"));
    }

    [Fact]
    public void After_dispose_nothing_enters_the_closed_state()
    {
        var host = new LuaHost();
        host.DoString("function F() end");
        // Fetched while the host is open, since the point is that a function held across Dispose
        // turns invalid instead of entering the closed state.
        var f = host.GetFunction("F")!;
        host.Dispose();

        Assert.False(f.IsValid);
        Assert.False(f.TryCall(out var error));
        Assert.Equal("script environment is closed", error.Message);
        Assert.Throws<LuaException>(() => host.DoString("x = 1"));
        Assert.Null(host.GetFunction("F"));
        // Has no assertion because returning without an exception is the whole check.
        host.Tick();
    }

    [Fact]
    public void Scripts_construct_engine_values_and_see_the_struct_copy_rule()
    {
        _host.RegisterAssembly(typeof(Vector3).Assembly);
        _host.Env["holder"] = new VectorHolder();
        _host.DoString("""
            local Vector3 = luanet.import_type('System.Numerics.Vector3')
            local v = Vector3(1, 2, 3)
            holder.Position = v
            holder.Position.X = 9          -- writes into a copy: no effect
            local p = holder.Position
            p.X = 5
            holder.Position = p            -- the way to change one component
            """);
        // X is 5 and not 9: the property getter returns a copy, so the direct write to
        // holder.Position.X was lost, while the changed local p was assigned back as a whole.
        Assert.Equal(new Vector3(5, 2, 3), ((VectorHolder)_host.Env["holder"]).Position);
    }

    [Fact]
    public void Types_of_an_assembly_are_importable_once_it_is_registered()
    {
        const string import = "return (luanet.import_type('GearHawks.Engine.Tests.Scripting.ShotParam'))";
        // Tried first without registration, so that the second attempt also proves that a failed
        // import is not remembered.
        var e = Assert.Throws<LuaException>(() => _host.Evaluate(import, "@Lua/Test/Import.lua"));
        Assert.StartsWith("Lua/Test/Import.lua:1: import_type: no type 'GearHawks.Engine.Tests.Scripting.ShotParam'", e.Message);

        _host.RegisterAssembly(typeof(ShotParam).Assembly);

        Assert.NotNull(_host.Evaluate(import));
    }

    [Theory]
    [InlineData("GearHawks.Engine.GameObjekt")]
    [InlineData("GameObject")]
    [InlineData("")]      // the bridge's own import would end the process on this one
    public void A_misspelled_import_raises_at_the_import_naming_the_type(string name)
    {
        var e = Assert.Throws<LuaException>(() => _host.DoString($"local T = luanet.import_type('{name}')", "@Lua/Test/Import.lua"));
        // The name is quoted in the message as the script wrote it, so the empty one shows up as
        // two quotes with nothing between them.
        Assert.StartsWith($"Lua/Test/Import.lua:1: import_type: no type '{name}'", e.Message);
    }

    [Fact]
    public void Scripts_fill_parameter_records_and_call_static_helpers()
    {
        _host.RegisterAssembly(typeof(ShotParam).Assembly);
        _host.RegisterAssembly(typeof(Vector3).Assembly);
        var gun = new Gun();
        _host.Env["gun"] = gun;
        _host.DoString("""
            local ShotParam = luanet.import_type('GearHawks.Engine.Tests.Scripting.ShotParam')
            local Vector3 = luanet.import_type('System.Numerics.Vector3')
            local Vec3 = luanet.import_type('GearHawks.Engine.Vec3')
            local p = ShotParam()
            p.Speed = 12.5
            p.Dir = Vec3.SafeNormalize(Vector3(0, 0, 5))
            gun:Init(p)
            """);
        // The record was filled field by field in Lua and passed by value to Init. SafeNormalize
        // turns (0, 0, 5) into (0, 0, 1), which is UnitZ.
        Assert.Equal(12.5f, gun.Param.Speed);
        Assert.Equal(Vector3.UnitZ, gun.Param.Dir);
    }

    public sealed class Gun
    {
        public ShotParam Param;
        public void Init(ShotParam param) => Param = param;
    }

    public sealed class VectorHolder
    {
        public Vector3 Position { get; set; }
    }
}

/// <summary>
/// Declared outside the test class, so scripts import it by its plain namespace name, without the
/// plus sign of a nested type.
/// </summary>
public struct ShotParam
{
    public float Speed;
    public Vector3 Dir;
}
