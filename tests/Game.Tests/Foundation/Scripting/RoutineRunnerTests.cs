/*
 * Runs Lua functions as routines on a RoutineRunner component and checks when their steps and the
 * completion callback happen. The engine is reset with a manual clock, so time moves only through
 * EngineRuntime.Step. The assembly of RoutineRunner is registered so that the scripts can import
 * its types, and the outcome is read back from Lua globals.
 */
using GearHawks.Engine;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game.Tests.Foundation.Scripting;

public sealed class RoutineRunnerTests : IDisposable
{
    private readonly LuaHost _host = new();

    public RoutineRunnerTests()
    {
        EngineRuntime.Reset(new ManualClock());
        _host.RegisterAssembly(typeof(RoutineRunner).Assembly);
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_Lua_routine_runs_its_steps_and_then_the_callback()
    {
        _host.DoString("""
            local GameObject = luanet.import_type('GearHawks.Engine.GameObject')
            local RoutineRunner = luanet.import_type('GearHawks.Game.RoutineRunner')
            local WaitForSeconds = luanet.import_type('GearHawks.Engine.WaitForSeconds')
            steps, done = 0, false
            local runner = GameObject('runner'):AddComponent(luanet.ctype(RoutineRunner))
            runner:Run(function()
              steps = 1
              coroutine.yield(nil)
              steps = 2
              coroutine.yield(WaitForSeconds(0.5))
              steps = 3
            end, function() done = true end)
            """);

        // Run executes the routine up to its first yield at once, before any frame has passed.
        Assert.Equal(1L, _host.Evaluate("return steps"));
        EngineRuntime.Step(0.1f);
        Assert.Equal(2L, _host.Evaluate("return steps"));
        EngineRuntime.Step(0.1f);
        Assert.Equal(false, _host.Evaluate("return done"));
        // The wait of 0.5 seconds begins in the first frame. One step has used 0.1 of it, and
        // these six bring the total to 0.7, safely past the end.
        for (int i = 0; i < 6; i++) EngineRuntime.Step(0.1f);
        Assert.Equal(3L, _host.Evaluate("return steps"));
        Assert.Equal(true, _host.Evaluate("return done"));
    }

    [Fact]
    public void An_error_in_the_routine_ends_it_without_the_callback()
    {
        _host.DoString("""
            local GameObject = luanet.import_type('GearHawks.Engine.GameObject')
            local RoutineRunner = luanet.import_type('GearHawks.Game.RoutineRunner')
            done = false
            GameObject('runner'):AddComponent(luanet.ctype(RoutineRunner)):Run(function() coroutine.yield(nil) error('stop') end, function() done = true end)
            """);
        // The first step resumes the routine and raises the error. The second gives a callback
        // that was wrongly kept the chance to run.
        EngineRuntime.Step(0.1f);
        EngineRuntime.Step(0.1f);

        Assert.Equal(false, _host.Evaluate("return done"));
    }
}
