namespace GearHawks.PatchWeaver;

/// <summary>A reason the weaver refuses an assembly; the message is shown as the build error.</summary>
public sealed class WeaveException : Exception
{
    public WeaveException() { }
    public WeaveException(string message) : base(message) { }
    public WeaveException(string message, Exception inner) : base(message, inner) { }
}
