/*
 * Puts a Lua file and a native library on disk where a standard Lua searcher would find them, and
 * checks that require ignores both. Start fills a fake bundle with encrypted modules and brings
 * the manager up, then each test probes the package table from Lua. Settings and ScriptSource are
 * static, so Dispose puts them back after destroying the manager.
 */
using GearHawks.Engine;

namespace GearHawks.Game.Tests.Foundation.Scripting;

/// <summary>Scripts run only from the script bundle, never from files beside the game.</summary>
public sealed class ScriptSearcherTests : IDisposable
{
    private const string Key = "testkey000013";
    private readonly FakeScriptSource _source = new();
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "gh-searcher-" + Guid.NewGuid().ToString("N")[..8]);
    private XLuaManager? _manager;

    public ScriptSearcherTests()
    {
        EngineRuntime.Reset(new ManualClock());
        Logger.ClearPending();
        XLuaManager.Settings = new XLuaSettings { LuaKey = Key, HotfixFolder = "Hotfix" };
        XLuaManager.ScriptSource = _source;
        Directory.CreateDirectory(Path.Combine(_folder, "Battle"));
        // What a module missing from the bundle would otherwise find: a Lua file and a native library.
        File.WriteAllText(Path.Combine(_folder, "Battle", "Outside.lua"), "outsideRan = true return {}");
        // Only the ELF signature is written. The file has to exist, not to load.
        File.WriteAllBytes(Path.Combine(_folder, "Battle", "Outside.so"), [0x7F, (byte)'E', (byte)'L', (byte)'F']);
    }

    public void Dispose()
    {
        if (!EngineObject.IsNull(_manager)) _manager!.DestroySelf();
        XLuaManager.Settings = new XLuaSettings();
        XLuaManager.ScriptSource = null;
        Logger.ClearPending();
        Directory.Delete(_folder, true);
    }

    private object? Lua(string chunk) => _manager!.GetLuaEnv()!.Evaluate(chunk);

    private void Start()
    {
        // Modules go into the source before the manager starts, because OnInit runs Common.Main.
        _source.Add("Common.Main", "inBundle = true", Key);
        _source.Add("Bundled", "return { fromBundle = true }", Key);
        _manager = XLuaManager.Instance;
        _manager.Startup();
        _manager.OnInit();
    }

    [Theory]
    [InlineData("path")]
    [InlineData("cpath")]
    public void A_module_missing_from_the_bundle_is_not_looked_up_on_disk(string variable)
    {
        Start();
        // The pattern is pasted into a quoted Lua string, where a backslash would begin an escape,
        // so Windows separators become slashes.
        string pattern = Path.Combine(_folder, variable == "path" ? "?.lua" : "?.so").Replace("\\", "/", StringComparison.Ordinal);
        Lua($"package.{variable} = '{pattern}' return true");

        // The inner parentheses keep pcall's success flag and drop the error message, which the
        // next call fetches.
        Assert.Equal(false, Lua("return (pcall(require, 'Battle.Outside'))"));
        // Not even tried: a searcher that opened the file would name it in the error.
        var error = Assert.IsType<string>(Lua("local _, e = pcall(require, 'Battle.Outside') return e"));
        Assert.DoesNotContain(_folder, error, StringComparison.Ordinal);
        // Outside.lua sets this global as its first act, so nil shows that it didn't run.
        Assert.Null(Lua("return outsideRan"));
        Assert.Equal(true, Lua("return require('Bundled').fromBundle"));
    }

    [Fact]
    public void Only_the_preload_and_bundle_searchers_remain_and_native_loading_is_gone()
    {
        Start();
        // Standard Lua has four searchers. The two that look through package.path and
        // package.cpath must be gone.
        Assert.Equal(2L, Lua("return #package.searchers"));
        Assert.Equal(string.Empty, Lua("return package.cpath"));
        Assert.Null(Lua("return package.loadlib"));
        Assert.Equal(true, Lua("return inBundle"));
    }
}
