/*
 * Checks that Lua functions placed in the woven slots of the fixture classes run in place of the
 * C# bodies. Each test fills a slot through Hotfix:Fill with a class name, a method name and an
 * overload index, calls the C# method as ordinary code would, and reads the target's Log or Lua
 * globals to see which side ran. The slots are static fields on the patched class, so a patch
 * reaches every instance and would outlast its test. The host made for each test is therefore
 * disposed at the end, which empties the slots it filled.
 */
using System.Collections;
using GearHawks.Engine;
using GearHawks.Engine.Scripting;
using GearHawks.Game.Tests.Foundation.Scripting.Fixtures;

namespace GearHawks.Game.Tests.Foundation.Scripting;

public sealed class PatchSlotTests : IDisposable
{
    private readonly LuaHost _host = new();

    public PatchSlotTests()
    {
        _host.RegisterAssembly(typeof(PatchTarget).Assembly);
        _host.DoString("Patch = luanet.import_type('GearHawks.Game.Tests.Foundation.Scripting.Fixtures.PatchTarget')");
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_filled_slot_replaces_the_body_and_clearing_it_brings_the_body_back()
    {
        // The constructor already writes "ctor" to Log, so the checks look for the "Touch" entry
        // and not for an empty log.
        var target = new PatchTarget();
        _host.DoString("Hotfix:Fill('PatchTarget', 'Touch', 0, function(self) touchedBy = self end)");

        target.Touch();
        Assert.DoesNotContain("Touch", target.Log);
        // self arrives in Lua as the object itself and comes back as the same reference, so a
        // patch can change the instance it was called on.
        Assert.Same(target, _host.Evaluate("return touchedBy"));

        _host.DoString("Hotfix:Clear('PatchTarget', 'Touch', 0)");
        target.Touch();
        Assert.Contains("Touch", target.Log);
    }

    [Fact]
    public void The_second_overload_is_patched_through_slot_1_alone()
    {
        // Slots are numbered per name in declaration order: Add(int, int) has slot 0 and
        // Add(float, float) has slot 1. The patch multiplies, so 3f and 4f give 12, while the int
        // overload still adds 3 and 4 to 7 and is the only one to log.
        var target = new PatchTarget();
        _host.DoString("Hotfix:Fill('PatchTarget', 'Add', 1, function(self, a, b) return a * b end)");

        Assert.Equal(12f, target.Add(3f, 4f));
        Assert.Equal(7, target.Add(3, 4));
        Assert.Equal(["ctor", "Add(int)"], target.Log);
        // The weaver adds these fields, so source code can't name them and the test goes through
        // reflection. GetField without flags finds public fields only, so a slot that stopped
        // being public would fail here.
        Assert.NotNull(typeof(PatchTarget).GetField("__Hotfix1_Add")!.GetValue(null));
        Assert.Null(typeof(PatchTarget).GetField("__Hotfix0_Add")!.GetValue(null));
    }

    [Fact]
    public void A_patched_constructor_runs_after_the_field_initialisers_and_skips_the_rest()
    {
        // Slot 1 of 'ctor' belongs to the constructor that takes an int. The initialisers have set
        // Initialised to 7 and created Log by the time the patch runs. The patch then turns 4 into
        // 40, and the skipped body leaves Log empty. The parameterless constructor uses slot 0 and
        // is untouched.
        _host.DoString("Hotfix:Fill('PatchTarget', 'ctor', 1, function(self, v) self.Value = v * 10 end)");

        var patched = new PatchTarget(4);
        var plain = new PatchTarget();

        Assert.Equal(7, patched.Initialised);
        Assert.Equal(40, patched.Value);
        Assert.Empty(patched.Log);
        Assert.Equal(["ctor"], plain.Log);
    }

    [Fact]
    public void Accessors_have_slots_of_their_own()
    {
        var target = new PatchTarget();
        // A property is patched under the compiled name of its accessor, get_ or set_ before the
        // property name.
        _host.DoString("Hotfix:Fill('PatchTarget', 'get_Name', 0, function(self) return 'patched' end)");

        Assert.Equal("patched", target.Name);
        target.Name = "set";                       // the setter is not patched
        Assert.Equal("patched", target.Name);
    }

    [Fact]
    public void Ref_and_out_parameters_are_filled_from_the_further_results()
    {
        // The function receives the in-values (text, count) and returns the result, then value and count.
        _host.DoString("Hotfix:Fill('PatchTarget', 'TryScale', 0, function(text, count) return false, #text * 2, count + 10 end)");
        // The counter is static and shared by all users of the class, so it is zeroed first. If it
        // is still 0 after the call, the body didn't run.
        PatchTarget.StaticCalls = 0;
        int count = 1;

        bool ok = PatchTarget.TryScale("abc", out int value, ref count);

        Assert.False(ok);
        // #text is 3 for "abc", so value is 3 * 2 = 6, and count goes from 1 to 11. The C# body
        // would have given true, 3 and 2.
        Assert.Equal(6, value);
        Assert.Equal(11, count);
        Assert.Equal(0, PatchTarget.StaticCalls);
    }

    [Fact]
    public void Struct_arguments_and_results_cross_by_value()
    {
        var target = new PatchTarget();
        _host.DoString("Hotfix:Fill('PatchTarget', 'Echo', 0, function(self, hit) hit.Damage = hit.Damage * 2 return hit end)");

        // PawnID passes through unchanged and Damage goes from 1.5 to 3. The edit made in Lua
        // reaches the caller only because the patch returns hit.
        var result = target.Echo(new HitRecord { PawnID = 5, Damage = 1.5f });

        Assert.Equal(5, result.PawnID);
        Assert.Equal(3f, result.Damage);
        Assert.DoesNotContain("Echo", target.Log);
    }

    [Fact]
    public void A_patched_routine_method_returns_the_routine_object()
    {
        var target = new PatchTarget();
        _host.DoString("Hotfix:Fill('PatchTarget', 'CountTo', 0, function(self, n) return function() for i = n, 1, -1 do coroutine.yield(i) end end end)");

        var steps = new List<object?>();
        // The patch returns a plain Lua function, and the caller gets it as an IEnumerator. Each
        // MoveNext runs it to its next coroutine.yield. It counts 3, 2, 1 where the C# body counts
        // upwards, and Lua integers arrive as long.
        IEnumerator routine = target.CountTo(3);
        while (routine.MoveNext()) steps.Add(routine.Current);

        Assert.IsType<LuaRoutine>(routine);
        Assert.Equal([3L, 2L, 1L], steps);
    }

    [Theory]
    [InlineData("function(self, a, b)\n  error('patch broke')\nend", "Lua/Hotfix/Broken.lua:3: patch broke")]
    [InlineData("function(self, a, b)\n  return 'many'\nend", "Lua/Hotfix/Broken.lua:2: patch PatchTarget.__Hotfix0_Add result 1: got string where Int32 was expected")]
    public void A_patch_that_fails_on_every_call_names_its_file_and_line_and_is_logged_once_then_counted(string function, string message)
    {
        var clock = new ManualClock();
        EngineRuntime.Reset(clock);
        ScriptErrorLog.Clear();
        var errors = new List<string>();
        LogMessageHandler onLog = (c, _, t) => { if (t is LogType.Error or LogType.Exception) errors.Add(c); };
        // The event is static, so the finally block has to take the handler off again or it would
        // keep collecting errors from later tests.
        EngineLog.MessageReceived += onLog;
        try
        {
            _host.DoString($"\nHotfix:Fill('PatchTarget', 'Add', 0, {function})", "@Lua/Hotfix/Broken.lua");
            var target = new PatchTarget();
            for (int frame = 0; frame < 100; frame++)
            {
                // 1/64 is exact in binary, so 64 steps add up to one second with no rounding, and
                // the repeat count below can be checked exactly.
                clock.Advance(1.0 / 64);
                var e = Assert.Throws<LuaException>(() => target.Add(1, 2));
                Assert.Contains(message, e.Message);
                // What the frame's guard does with an exception that escapes a component.
                EngineLog.LogException(e);
                _host.Tick();
            }
        }
        finally { EngineLog.MessageReceived -= onLog; }

        // 100 failures give two lines: the first error in full, then one that counts 63 repeats.
        // The other 36 bring no third line before the loop ends. Logging the escaped exception in
        // each round must not add lines either.
        Assert.Equal(2, errors.Count);
        Assert.StartsWith("patch PatchTarget.__Hotfix0_Add err : " + message, errors[0]);
        Assert.Equal("patch PatchTarget.__Hotfix0_Add err : " + message + " (repeated 63 times in the last second)", errors[1]);
    }

    [Theory]
    [InlineData("function(self, a, b) error('patch broke') end", "patch broke")]
    [InlineData("function(self, a, b) return 'many' end", "got string where Int32 was expected")]
    [InlineData("function(self, a, b) return nil end", "got nil where Int32 was expected")]
    public void A_failing_patch_surfaces_to_the_caller_skips_the_body_and_releases_the_lock(string function, string message)
    {
        var target = new PatchTarget();
        _host.DoString($"Hotfix:Fill('PatchTarget', 'Add', 0, {function})");

        var e = Assert.Throws<LuaException>(() => target.Add(1, 2));

        Assert.Contains(message, e.Message);
        Assert.DoesNotContain("Add(int)", target.Log);
        bool free = false;
        // The lock is tried from a second thread because the calling thread might be let in again
        // while still holding it. The thread that enters also has to exit.
        var other = new Thread(() =>
        {
            free = _host.Lock.TryEnter();
            if (free) _host.Lock.Exit();
        });
        other.Start();
        other.Join();
        Assert.True(free);
    }

    [Fact]
    public void A_patch_error_names_the_script_file_and_line()
    {
        _host.AddLoader((ref string path) => path == "Patches" ? "return function(self) local t = nil\n return t.x end"u8.ToArray() : null, "Lua/");
        // The extra parentheses cut require down to one result. Newer Lua versions return a second
        // value, which would reach Fill as another argument.
        _host.DoString("Hotfix:Fill('PatchTarget', 'Touch', 0, (require('Patches')))");

        var e = Assert.Throws<LuaException>(() => new PatchTarget().Touch());

        Assert.Contains("Lua/Patches:2:", e.Message);
    }

    [Fact]
    public void A_patched_call_from_a_worker_waits_while_the_main_thread_runs_Lua()
    {
        using var started = new ManualResetEventSlim();
        var target = new PatchTarget();
        _host.Env["started"] = started;
        // Each call does a read and a write on the global counter, so two threads inside Lua at
        // once could lose counts.
        _host.DoString("calls = 0 Hotfix:Fill('PatchTarget', 'Touch', 0, function(self) calls = calls + 1 sawMainDone = mainDone end)");

        var worker = new Thread(() =>
        {
            started.Wait();
            target.Touch();
            for (int i = 0; i < 2000; i++) target.Touch();
        });
        worker.Start();
        // The script wakes the worker while this thread is inside Lua and then spins for 0.2
        // seconds, so the worker's first Touch arrives during the run. The two loops of 2000
        // afterwards make both threads compete for the host, and the total must be 1 + 2000 =
        // 2001.
        _host.DoString("started:Set() local t0 = os.clock() while os.clock() - t0 < 0.2 do end mainDone = true");
        for (int i = 0; i < 2000; i++) _host.DoString("local x = calls");
        worker.Join();

        Assert.Equal(true, _host.Evaluate("return sawMainDone"));
        Assert.Equal(2001L, _host.Evaluate("return calls"));
    }

    [Fact]
    public void Closing_the_environment_clears_every_slot_it_filled()
    {
        // A host of its own, because the slots have to be inspected after it is closed.
        var host = new LuaHost();
        host.RegisterAssembly(typeof(PatchTarget).Assembly);
        host.DoString("Hotfix:Fill('PatchTarget', 'Touch', 0, function() end) Hotfix:Fill('PatchTarget', 'Add', 1, function() return 0 end)");
        Assert.Equal(2, host.Patcher.Count);

        host.Dispose();

        Assert.Null(typeof(PatchTarget).GetField("__Hotfix0_Touch")!.GetValue(null));
        Assert.Null(typeof(PatchTarget).GetField("__Hotfix1_Add")!.GetValue(null));
        var target = new PatchTarget();
        target.Touch();
        Assert.Contains("Touch", target.Log);
    }

    [Theory]
    [InlineData("Hotfix:Fill('NoSuchClass', 'Touch', 0, function() end)", "'NoSuchClass' is not a patchable class")]
    [InlineData("Hotfix:Fill('PatchTarget', 'Touch', 1, function() end)", "has no slot __Hotfix1_Touch")]
    [InlineData("Hotfix:Fill('PatchTarget', 'Missing', 0, function() end)", "has no slot __Hotfix0_Missing")]
    [InlineData("Hotfix:Fill('PatchTarget', 'Touch', -1, function() end)", "negative")]
    public void Bad_fill_requests_raise_a_script_error(string chunk, string message)
    {
        var e = Assert.Throws<LuaException>(() => _host.DoString(chunk));
        Assert.Contains(message, e.Message);
        // A refused request leaves nothing registered. Touch has a single overload, so slot 1
        // doesn't exist for it.
        Assert.Equal(0, _host.Patcher.Count);
    }

    [Fact]
    public void Woven_methods_keep_their_source_lines()
    {
        var e = Assert.Throws<InvalidOperationException>(() => new PatchTarget().Fail());
        // Frame 0 is the method that threw, and true asks for file and line from the debug
        // symbols. Weaving a prologue into Fail must keep those symbols matched to the body.
        var frame = new System.Diagnostics.StackTrace(e, true).GetFrame(0)!;

        Assert.EndsWith("PatchFixtures.cs", frame.GetFileName());
        Assert.True(frame.GetFileLineNumber() > 0);
    }

    [Fact]
    public void A_base_call_proxy_runs_the_inherited_method()
    {
        var loader = new Fixtures.ResourceWebRequester();
        // The proxy makes a non-virtual call to LoaderBase.Dispose. Calling self:Dispose() would
        // lead back to the patched override.
        _host.DoString("Hotfix:Fill('ResourceWebRequester', 'Dispose', 0, function(self) self:__Base_Dispose() end)");

        loader.Dispose();

        Assert.Equal(["base Dispose"], loader.Log);
    }
}
