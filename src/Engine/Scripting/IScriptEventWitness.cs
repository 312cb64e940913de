namespace GearHawks.Engine.Scripting;

/// <summary>
/// Sees every event the engine raises to a script: <see cref="Raised"/> names the listener's function, then
/// <see cref="Argument{T}"/> gives each argument in order, before the function runs. Generic so that no argument is
/// boxed on the way.
/// </summary>
public interface IScriptEventWitness
{
    /// <summary>An event is about to be raised to the script function written at <paramref name="where"/> ("file:line").</summary>
    void Raised(string where);

    /// <summary>The next argument of the event just raised.</summary>
    void Argument<T>(T value);
}
