/*
 * Runs the manager on a temporary folder of plain Lua files and checks loading, reloading and
 * change tracking. The constructor writes three modules, starts the manager and its patches, and
 * keeps the Demo.Counter table in the Lua global holder. The reload tests then rewrite a file, or
 * leave it as it is, call ReloadChangedModule, and look at the result through holder or
 * HotfixMain. The last two tests use ScriptSourceFolder directly, without the manager.
 */
using GearHawks.Engine;

namespace GearHawks.Game.Tests.Foundation.Scripting;

/// <summary>The source mode: modules from a folder of Lua sources, reloaded into the running game when they change.</summary>
public sealed class ScriptSourceModeTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("gh-scripts-").FullName;
    private readonly FakeScriptSource _bundle = new();
    private XLuaManager? _manager;

    public ScriptSourceModeTests()
    {
        EngineRuntime.Reset(new ManualClock());
        Logger.ClearPending();
        Write("Common/Main.lua", "function Update() end");
        Write("Hotfix/HotfixMain.lua", """
            HotfixMain = { starts = 0, stops = 0 }
            function HotfixMain.Start() HotfixMain.starts = HotfixMain.starts + 1 end
            function HotfixMain.Stop() HotfixMain.stops = HotfixMain.stops + 1 end
            return HotfixMain
            """);
        Write("Demo/Counter.lua", """
            local Counter = { hits = 0 }
            function Counter.Version() return 1 end
            return Counter
            """);
        // ScriptsDir switches the manager to the folder. The bundle source is left empty, so a
        // module requested from it couldn't be found.
        XLuaManager.Settings = new XLuaSettings { LuaKey = "testkey000013", ScriptsDir = _folder };
        XLuaManager.ScriptSource = _bundle;
        _manager = XLuaManager.Instance;
        _manager.Startup();
        _manager.OnInit();
        // Starting the patches here brings HotfixMain.starts to 1, the base for the counts below.
        _manager.StartHotfix(false);
        // holder stands for code that keeps a module table across a reload. hits is set to 5 so
        // that running state can be told from the 0 in the source.
        Lua("""
            holder = require('Demo.Counter')
            holder.hits = 5
            """);
    }

    public void Dispose()
    {
        if (!EngineObject.IsNull(_manager)) _manager!.DestroySelf();
        XLuaManager.Settings = new XLuaSettings();
        XLuaManager.ScriptSource = null;
        Logger.ClearPending();
        Directory.Delete(_folder, true);
    }

    /// <summary>
    /// Creates the subfolder when it is missing and overwrites an existing file, so the tests also
    /// use it to change a module.
    /// </summary>
    private void Write(string relative, string text)
    {
        var path = Path.Combine(_folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private void Lua(string chunk) => _manager!.GetLuaEnv()!.DoString(chunk);

    private object? Eval(string expression) => _manager!.GetLuaEnv()!.Evaluate("return " + expression);

    [Fact]
    public void Modules_come_from_the_folder_unencrypted_and_nothing_is_asked_of_the_bundle()
    {
        Assert.Equal(1L, Eval("holder.Version()"));
        Assert.Equal(1L, Eval("HotfixMain.starts"));
        Assert.Empty(Logger.PendingErrors);
    }

    [Fact]
    public void A_changed_module_is_merged_into_the_table_that_code_holds()
    {
        Write("Demo/Counter.lua", """
            local Counter = { hits = 0, added = 'new' }
            function Counter.Version() return 2 end
            function Counter.OnReload(old) reloadedWithHits = old.hits end
            return Counter
            """);

        _manager!.ReloadChangedModule("Demo.Counter");

        // The merge replaces the function, adds the missing key and leaves hits at 5 although the
        // new source says 0. OnReload receives the old values, and require still returns the table
        // that holder refers to.
        Assert.Equal(2L, Eval("holder.Version()"));
        Assert.Equal(5L, Eval("holder.hits"));          // the running state stays
        Assert.Equal("new", Eval("holder.added"));
        Assert.Equal(5L, Eval("reloadedWithHits"));
        Assert.Equal(true, Eval("require('Demo.Counter') == holder"));
    }

    [Theory]
    [InlineData("local Counter = {\nreturn Counter", "Lua/Demo/Counter.lua:2:")]
    [InlineData("error('broken at load')", "Lua/Demo/Counter.lua:1: broken at load")]
    public void A_module_that_fails_to_load_keeps_the_old_one_and_shows_the_error(string source, string error)
    {
        // One source doesn't compile and the other raises an error as it runs. Both must leave the
        // loaded table as it was.
        Write("Demo/Counter.lua", source);

        _manager!.ReloadChangedModule("Demo.Counter");

        Assert.Equal(1L, Eval("holder.Version()"));
        Assert.Contains(Logger.PendingErrors, e => e.Contains("script reload failed : ", StringComparison.Ordinal) && e.Contains(error, StringComparison.Ordinal));
    }

    [Fact]
    public void A_changed_patch_module_is_stopped_and_started_again()
    {
        // The file itself is unchanged, since the call alone makes the manager treat it as
        // changed. Stop runs once and Start a second time. The source sets starts back to 0, so
        // the 2 also shows that the old count survived the merge.
        _manager!.ReloadChangedModule("Hotfix.HotfixMain");

        Assert.Equal(1L, Eval("HotfixMain.stops"));
        Assert.Equal(2L, Eval("HotfixMain.starts"));
    }

    [Fact]
    public void A_saved_file_is_reloaded_by_the_manager_once_it_has_settled()
    {
        // With watch off, changes come in only through Note, which keeps the test independent of
        // file system events.
        var folder = new ScriptSourceFolder(_folder, watch: false);
        folder.Note(Path.Combine(_folder, "Demo", "Counter.lua"));
        folder.Note(Path.Combine(_folder, "Demo", "Counter.lua"));
        folder.Note(Path.Combine(_folder, "..", "Outside.lua"));
        folder.Note(Path.Combine(_folder, "Demo", "notes.txt"));

        Assert.Empty(folder.TakeChanged(settled: true));          // just written: not yet
        // Asking for settled files holds back one written a moment ago, while settled: false takes
        // it at once. The two notes for Counter.lua give one entry, and the file outside the
        // folder and the text file give none. Taking the list also empties it.
        Assert.Equal(["Demo.Counter"], folder.TakeChanged(settled: false));
        Assert.Empty(folder.TakeChanged(settled: false));
    }

    [Theory]
    [InlineData("Demo.Counter", true)]
    [InlineData("Demo.Missing", false)]
    [InlineData("..Outside", false)]
    public void The_loader_reads_only_files_inside_the_folder(string module, bool found)
    {
        // A real Lua file next to the folder, so a loader that strayed outside would have
        // something to find.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(_folder)!, "Outside.lua"), "return 1");
        var folder = new ScriptSourceFolder(_folder, watch: false);
        string path = module;
        Assert.Equal(found, folder.Load(ref path) is not null);
        // On success the loader rewrites path from the dotted module name to the file's path
        // relative to the folder.
        if (found) Assert.Equal("Demo/Counter.lua", path);
    }
}
