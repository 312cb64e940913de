using System.Collections;
using GearHawks.Engine;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>
/// Runs a resumable routine for a script and calls the script back when it has finished:
/// <code>runner:Run(routine, function() print('done') end)</code>
/// The routine may be a C# routine or a Lua function (run as a coroutine, see <see cref="LuaRoutine"/>).
/// The callback does not run when the routine is stopped or the object is destroyed first.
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

    private static IEnumerator RunThenCall(IEnumerator routine, Action? callback)
    {
        yield return routine;
        callback?.Invoke();
    }
}
