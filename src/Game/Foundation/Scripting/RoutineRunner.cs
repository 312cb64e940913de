using System.Collections;
using GearHawks.Engine;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>
/// Runs a resumable routine for a script and calls the script back when it has finished:
/// <code>runner:Run(routine, function() print('done') end)</code>
/// The routine may be a C# routine or a Lua function (run as a coroutine, see <see cref="LuaRoutine"/>).
/// The callback does not run when the routine fails, is stopped, or its object is destroyed first.
/// </summary>
[Patchable]
public class RoutineRunner : Behaviour
{
    /// <summary>Starts <paramref name="routine"/>; <paramref name="callback"/> runs after its last step.</summary>
    public Routine Run(IEnumerator routine, Action? callback)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return StartRoutine(RunThenCall(routine, callback));
    }

    /// <summary>Runs a Lua function as a coroutine routine (each <c>coroutine.yield</c> is one step), then the callback.</summary>
    public Routine Run(NLua.LuaFunction routine, Action? callback)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return StartRoutine(RunThenCall(LuaRoutine.FromFunction(routine), callback));
    }

    private static IEnumerator RunThenCall(IEnumerator routine, Action? callback)
    {
        yield return routine;
        if (routine is LuaRoutine { Failed: true }) yield break;
        callback?.Invoke();
    }
}
