namespace GearHawks.Engine;

/// <summary>
/// An in-process stand-in for one Java class behind <see cref="JavaBridge"/>. A method it does not know fails the
/// way the platform does, with <see cref="JavaBridgeException"/>.
/// </summary>
public abstract class JavaClassStandIn
{
    protected JavaClassStandIn(string className) => ClassName = className;

    /// <summary>The class's full Java name, for example "java.util.HashMap".</summary>
    public string ClassName { get; }

    public virtual object? CallStatic(string method, object?[] args) => throw NoSuch(method);

    public virtual object? GetStatic(string field) => throw NoSuch(field);

    public virtual JavaObject New(object?[] args) => new(ClassName, null);

    protected JavaBridgeException NoSuch(string member) => new($"java.lang.NoSuchMethodError: {ClassName}.{member}");

    /// <summary>The text of argument <paramref name="index"/>, read through a Java string handle when it is one.</summary>
    protected static string? Text(object?[] args, int index)
        => index < args.Length ? args[index] switch { string s => s, JavaObject o => o.Value as string, _ => null } : null;
}
