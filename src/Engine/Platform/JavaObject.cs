namespace GearHawks.Engine;

/// <summary>
/// A handle of a Java object behind <see cref="JavaBridge"/>. The base handle answers every call with a default;
/// stand-ins derive from it to answer the calls their class knows.
/// </summary>
public class JavaObject : IDisposable
{
    public const string StringClassName = "java.lang.String";

    public JavaObject(string className, object? value)
    {
        ClassName = className;
        Value = value;
    }

    public string ClassName { get; }

    /// <summary>The wrapped value of a simple object (the text of a Java string), or none.</summary>
    public object? Value { get; }

    /// <summary>Whether the handle was released.</summary>
    public bool IsReleased { get; private set; }

    public virtual object? Call(string method, object?[] args)
    {
        ObjectDisposedException.ThrowIf(IsReleased, this);
        return null;
    }

    /// <summary>Releases the handle; later calls fail.</summary>
    public void Dispose()
    {
        IsReleased = true;
        GC.SuppressFinalize(this);
    }

    public override string ToString() => Value as string ?? ClassName;
}
