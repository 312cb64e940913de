/*
 * Tests the manager from start to shutdown with encrypted modules held by a fake script source:
 * frame callbacks, patches, restart, game start, module loading and broken scripts. Start adds the
 * three standard modules, then calls Startup and OnInit. After that the tests advance frames with
 * EngineRuntime.Step and read counters from Lua globals. Failures are checked through the messages
 * pending in Logger. The manager's settings and script source are static, so the constructor sets
 * them and Dispose puts them back.
 */
using GearHawks.Engine;

namespace GearHawks.Game.Tests.Foundation.Scripting;

public sealed class XLuaManagerTests : IDisposable
{
    private const string Key = "testkey000013";

    /// <summary>
    /// Each callback counts its calls and keeps its last arguments in globals. The restart test
    /// searches for the text "version = 1", so that line has to stay as written.
    /// </summary>
    private const string CommonMain = """
        frames, lates, fixed, lastDt, lastUdt, lastStep = 0, 0, 0, 0, 0, 0
        version = 1
        function Update(dt, udt) frames = frames + 1 lastDt, lastUdt = dt, udt end
        function LateUpdate() lates = lates + 1 end
        function FixedUpdate(step) fixed = fixed + 1 lastStep = step end
        """;

    // Patches LuaUpdater.LateUpdate so the script's LateUpdate is no longer reached.
    private const string HotfixMain = """
        HotfixMain = {}
        starts = (starts or 0) + 1
        function HotfixMain.Start() Hotfix:Fill('LuaUpdater', 'LateUpdate', 0, function(self) patchedLates = (patchedLates or 0) + 1 end) end
        function HotfixMain.Stop() Hotfix:Clear('LuaUpdater', 'LateUpdate', 0) end
        return HotfixMain
        """;

    /// <summary>
    /// Counts in a global table how often the manager calls each hook. Only the module's own load
    /// sets the counts to zero.
    /// </summary>
    private const string GameMain = """
        GameMain = { started = 0, levels = 0, quits = 0 }
        function GameMain.Start() GameMain.started = GameMain.started + 1 end
        function GameMain.OnLevelWasLoaded() GameMain.levels = GameMain.levels + 1 end
        function GameMain.OnApplicationQuit() GameMain.quits = GameMain.quits + 1 end
        return GameMain
        """;

    private readonly FakeScriptSource _source = new();

    public XLuaManagerTests()
    {
        EngineRuntime.Reset(new ManualClock());
        Logger.ClearPending();
        XLuaManager.Settings = new XLuaSettings { LuaKey = Key, HotfixFolder = "Hotfix" };
        XLuaManager.ScriptSource = _source;
    }

    public void Dispose()
    {
        // Some tests don't create a manager, so the property can still be null here. The manager
        // goes first, while its settings and source are still in place.
        if (!EngineObject.IsNull(Manager)) Manager!.DestroySelf();
        XLuaManager.Settings = new XLuaSettings();
        XLuaManager.ScriptSource = null;
        Logger.ClearPending();
    }

    private XLuaManager? Manager { get; set; }

    /// <summary>
    /// Adds the modules before the manager comes up, because OnInit already runs Common.Main.
    /// GameMain isn't needed until StartGame, so a test can still replace it after this call.
    /// </summary>
    private XLuaManager Start(string commonMain = CommonMain)
    {
        _source.Add("Common.Main", commonMain, Key);
        _source.Add("Hotfix.HotfixMain", HotfixMain, Key);
        _source.Add("GameMain", GameMain, Key);
        Manager = XLuaManager.Instance;
        Manager.Startup();
        Manager.OnInit();
        return Manager;
    }

    private object? Lua(string expression) => Manager!.GetLuaEnv()!.Evaluate("return " + expression);

    [Fact]
    public void OnInit_runs_the_common_main_module_and_forwards_the_frame_callbacks()
    {
        var m = Start();
        Assert.Equal("lua.assetbundle", m.AssetbundleName);

        EngineRuntime.Step(0.05f);
        EngineRuntime.Step(0.05f);

        Assert.Equal(2L, Lua("frames"));
        Assert.Equal(2L, Lua("lates"));
        // Two frames of 0.05 seconds make 0.1 seconds, which holds five fixed steps of 0.02.
        Assert.Equal(5L, Lua("fixed"));
        // The comparison is rounded to five places because the float step widened to double isn't
        // exactly 0.05.
        Assert.Equal(0.05, (double)Lua("lastDt")!, 5);
        Assert.Equal(0.05, (double)Lua("lastUdt")!, 5);
        Assert.Equal(0.02, (double)Lua("lastStep")!, 5);
        Assert.Empty(Logger.PendingMessages);
    }

    [Fact]
    public void Patches_start_stop_and_restart_from_scratch()
    {
        var m = Start();
        m.StartHotfix(false);
        EngineRuntime.Step(0.05f);
        // The patch on LuaUpdater.LateUpdate takes the frame's call, so its own counter reaches 1
        // and the script's LateUpdate isn't reached.
        Assert.Equal(1L, Lua("patchedLates"));
        Assert.Equal(0L, Lua("lates"));

        m.StopHotfix();
        EngineRuntime.Step(0.05f);
        Assert.Equal(1L, Lua("lates"));

        // A restart reloads the module, which is possible while its asset is cached again.
        _source.Add("Hotfix.HotfixMain", HotfixMain, Key);
        m.StartHotfix(true);
        EngineRuntime.Step(0.05f);
        // Both counters carry on from their earlier values because a patch restart keeps the Lua
        // environment. The module body ran twice, and the patch took one frame before the stop and
        // one after the restart.
        Assert.Equal(2L, Lua("starts"));
        Assert.Equal(2L, Lua("patchedLates"));
        Assert.Empty(Logger.PendingMessages);
    }

    [Fact]
    public void Restart_rebuilds_the_environment_without_the_old_patches()
    {
        var m = Start();
        m.StartHotfix(false);
        m.StartGame();
        // Keeps the old environment so that its disposal can be checked after Restart has replaced
        // it.
        var oldEnv = m.GetLuaEnv();
        Assert.True(m.HasGameStart);

        // The changed version number shows that the restart read the module again from the source.
        _source.Add("Common.Main", CommonMain.Replace("version = 1", "version = 2", StringComparison.Ordinal), Key);
        m.Restart();
        EngineRuntime.Step(0.05f);

        Assert.NotSame(oldEnv, m.GetLuaEnv());
        Assert.True(oldEnv!.IsDisposed);
        Assert.False(m.HasGameStart);
        // The patch was filled from the old environment. Its slot must be empty, or LateUpdate
        // would call into a closed Lua state.
        Assert.Null(typeof(LuaUpdater).GetField("__Hotfix0_LateUpdate")!.GetValue(null));
        Assert.Equal(2L, Lua("version"));
        // Globals begin again in the new environment, so one frame gives 1. The counted LateUpdate
        // confirms that the patch is gone.
        Assert.Equal(1L, Lua("frames"));
        Assert.Equal(1L, Lua("lates"));
        Assert.Empty(Logger.PendingMessages);
    }

    [Theory]
    [InlineData("GameMain = {\nfunction GameMain.Start() end", "Lua/GameMain.lua:")]                 // does not compile
    [InlineData("GameMain = {}\nerror('no map')\nreturn GameMain", "Lua/GameMain.lua:2: no map")]   // fails as it loads
    [InlineData("GameMain = {}\nfunction GameMain.Start() local t = nil\n return t.x end\nreturn GameMain", "Lua/GameMain.lua:3: attempt to index a nil value")]
    public void A_game_main_module_that_fails_to_load_or_start_is_reported_and_the_game_is_not_started(string source, string error)
    {
        var m = Start();
        // Replacing the module after Start still works, because StartGame is what loads it.
        _source.Add("GameMain", source, Key);

        Assert.False(m.StartGame());
        Assert.False(m.HasGameStart);
        Assert.Contains(error, m.StartError);
    }

    [Fact]
    public void The_game_main_module_hears_the_game_start_scene_loads_and_quit()
    {
        SceneManager.Register("Battle", _ => { });
        var m = Start();
        SceneManager.LoadScene("Battle");           // before the game starts: not forwarded
        m.StartGame();
        SceneManager.LoadScene("Battle");
        EngineRuntime.Quit();

        Assert.Equal(1L, Lua("GameMain.started"));
        // Two scenes were loaded, but only the one after StartGame counts.
        Assert.Equal(1L, Lua("GameMain.levels"));
        Assert.Equal(1L, Lua("GameMain.quits"));
    }

    [Fact]
    public void Each_module_is_read_once_and_dropped_from_the_cache()
    {
        Start();
        // The path is recorded as cleared and is gone from the cache once the module has been
        // loaded, so loading it again needs the asset to be cached again.
        Assert.Contains("Lua/Common/Main.lua.bytes", _source.Cleared);
        Assert.DoesNotContain("Lua/Common/Main.lua.bytes", _source.Cache.Keys);
    }

    [Theory]
    [InlineData("Foo.Bar", false, false, "MapAssetPath failed : Lua/Foo/Bar.lua.bytes")]
    [InlineData("Foo.Bar", true, false, "Load lua script failed : Lua/Foo/Bar.lua.bytes, You should preload lua assetbundle first!!!")]
    public void CustomLoader_reports_a_module_it_cannot_find(string module, bool mapped, bool cached, string message)
    {
        // An unmapped path stops at the mapping step, and a mapped one without a cached asset
        // stops at loading. Each logs one message of its own.
        if (mapped) _source.Map.Add("Lua/Foo/Bar.lua.bytes");
        if (cached) _source.Cache["Lua/Foo/Bar.lua.bytes"] = [1, 2, 3, 4];
        string path = module;

        var bytes = XLuaManager.CustomLoader(ref path);

        Assert.Null(bytes);
        // path is rewritten to the file form even when nothing is found.
        Assert.Equal("Foo/Bar.lua", path);
        Assert.Equal([message], Logger.PendingMessages);
    }

    [Fact]
    public void CustomLoader_returns_the_decrypted_module_and_its_file_path()
    {
        _source.Add("Foo.Bar", "return 'bar'", Key);
        string path = "Foo.Bar";

        var bytes = XLuaManager.CustomLoader(ref path);

        // The module was added in encrypted form, so equal bytes prove that the loader decrypted
        // them with the configured key.
        Assert.Equal("return 'bar'"u8.ToArray(), bytes);
        Assert.Equal("Foo/Bar.lua", path);
    }

    [Fact]
    public void The_key_and_the_patch_folder_are_settings()
    {
        XLuaManager.Settings = new XLuaSettings { LuaKey = "otherkey00013", HotfixFolder = "Patches" };
        // Both values follow the Settings object assigned last, with no manager created.
        Assert.Equal("otherkey00013", XLuaManager.luaKey);
        Assert.Equal("Patches.HotfixMain", XLuaManager.hotfixMainScriptName);
        // No key is built in: it comes from the content settings alone.
        Assert.Empty(new XLuaSettings().LuaKey);
    }

    /// <summary>
    /// Each row holds the source of Common.Main, the key to encrypt it with and the text expected
    /// in the log. A null key stands for the correct one.
    /// </summary>
    public static TheoryData<string, string?, string[]> BadInput => new()
    {
        // A syntax error in a module: the import fails, with file and line.
        { "local x = = 1", null, ["LuaHost exception : ", "Lua/Common/Main.lua:1:"] },
        // A runtime error in Update, logged every frame.
        { "function Update(dt) local t = nil\n return t.x end", null, ["luaUpdate err : ", "Lua/Common/Main.lua:2:", "stack traceback:"] },
        { "function LateUpdate() error('late') end", null, ["luaLateUpdate err : ", "Lua/Common/Main.lua:1: late"] },
        { "function FixedUpdate(s) error('fixed') end", null, ["luaFixedUpdate err : ", "Lua/Common/Main.lua:1: fixed"] },
        // A wrong key: no result, so the module counts as missing.
        { CommonMain, "wrongkey00013", ["Decrypt lua script failed : Lua/Common/Main.lua.bytes", "LuaHost exception : ", "Common.Main"] },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void Bad_scripts_are_logged_and_the_next_frame_runs(string commonMain, string? encryptKey, string[] expected)
    {
        // Start isn't used here because it encrypts with the correct key, and one row needs
        // another.
        _source.Add("Common.Main", commonMain, encryptKey ?? Key);
        _source.Add("Hotfix.HotfixMain", HotfixMain, Key);
        Manager = XLuaManager.Instance;
        Manager.OnInit();

        // The second frame shows that an error in the first didn't stop the loop. The frame count
        // is exactly 2 because the constructor reset the engine.
        EngineRuntime.Step(0.05f);
        EngineRuntime.Step(0.05f);

        var log = string.Join("\n", Logger.PendingMessages);
        foreach (var part in expected) Assert.Contains(part, log, StringComparison.Ordinal);
        Assert.Equal(2, Time.FrameCount);
        // The environment still works.
        Assert.Equal(3L, Lua("1 + 2"));
    }

    [Fact]
    public void Damaged_module_bytes_count_as_a_missing_module()
    {
        _source.Add("Common.Main", CommonMain, Key);
        // Flips a single bit of the encrypted bytes in the cache. Decryption has to detect it and
        // give no result, not hand damaged text to Lua.
        _source.Cache["Lua/Common/Main.lua.bytes"][3] ^= 0x10;
        Manager = XLuaManager.Instance;
        Manager.OnInit();
        EngineRuntime.Step(0.05f);

        var log = string.Join("\n", Logger.PendingMessages);
        Assert.Contains("Decrypt lua script failed : Lua/Common/Main.lua.bytes", log, StringComparison.Ordinal);
        // After the decryption message, require reports the module as not found, just as it would
        // for one that was absent.
        Assert.Contains("module 'Common.Main' not found", log, StringComparison.Ordinal);
    }
}
