namespace GearHawks.Game;

/// <summary>
/// Proxy of a Java class on the device. The desktop build has no Java side: calls are recorded and return defaults.
/// </summary>
public class AndroidJavaClass
{
    public AndroidJavaClass(string className) => ClassName = className ?? string.Empty;

    public string ClassName { get; }

    public void CallStatic(string methodName, params object?[] args) => PlatformCallLog.Record(ClassName + "." + methodName, echo: false);

    public T? CallStatic<T>(string methodName, params object?[] args)
    {
        PlatformCallLog.Record(ClassName + "." + methodName, echo: false);
        return default;
    }
}

/// <summary>Proxy of a Java object on the device; see <see cref="AndroidJavaClass"/>.</summary>
public class AndroidJavaObject
{
    public AndroidJavaObject(string className, params object?[] args)
    {
        ClassName = className ?? string.Empty;
        Arguments = args ?? [];
    }

    public string ClassName { get; }
    public IReadOnlyList<object?> Arguments { get; }

    public void Call(string methodName, params object?[] args) => PlatformCallLog.Record(ClassName + "#" + methodName, echo: false);

    public T? Call<T>(string methodName, params object?[] args)
    {
        PlatformCallLog.Record(ClassName + "#" + methodName, echo: false);
        return default;
    }
}
