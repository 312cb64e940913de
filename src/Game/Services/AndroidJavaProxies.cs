using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// Proxy of a Java class on the device: static calls and static fields by name, through the engine's
/// <see cref="JavaBridge"/>. Results that are Java objects come back as <see cref="AndroidJavaObject"/>.
/// </summary>
public class AndroidJavaClass : IDisposable
{
    public AndroidJavaClass(string className) => ClassName = className ?? string.Empty;

    public string ClassName { get; }

    public void CallStatic(string methodName, params object?[] args) => JavaBridge.CallStatic(ClassName, methodName, AndroidJavaObject.Unwrap(args));

    public T? CallStatic<T>(string methodName, params object?[] args)
        => AndroidJavaObject.Convert<T>(JavaBridge.CallStatic(ClassName, methodName, AndroidJavaObject.Unwrap(args)));

    public T? GetStatic<T>(string fieldName) => AndroidJavaObject.Convert<T>(JavaBridge.GetStatic(ClassName, fieldName));

    public void Dispose() => GC.SuppressFinalize(this);
}

/// <summary>Proxy of a Java object on the device; see <see cref="AndroidJavaClass"/>.</summary>
public class AndroidJavaObject : IDisposable
{
    public AndroidJavaObject(string className, params object?[] args)
    {
        ClassName = className ?? string.Empty;
        args ??= [];
        Arguments = args;
        Handle = JavaBridge.New(ClassName, Unwrap(args));
        _ownsHandle = true;
    }

    // A proxy of an object handed back by a call (the activity, a singleton) is only a reference: releasing the
    // proxy does not release the object.
    internal AndroidJavaObject(JavaObject handle)
    {
        Handle = handle;
        ClassName = handle.ClassName;
        Arguments = [];
    }

    private readonly bool _ownsHandle;

    public string ClassName { get; }
    public IReadOnlyList<object?> Arguments { get; }

    /// <summary>The engine's handle of the Java object.</summary>
    public JavaObject Handle { get; }

    public void Call(string methodName, params object?[] args) => JavaBridge.Call(Handle, methodName, Unwrap(args));

    public T? Call<T>(string methodName, params object?[] args) => Convert<T>(JavaBridge.Call(Handle, methodName, Unwrap(args)));

    /// <summary>Releases the Java object this proxy created.</summary>
    public void Dispose()
    {
        if (_ownsHandle) Handle.Dispose();
        GC.SuppressFinalize(this);
    }

    internal static object?[] Unwrap(object?[]? args)
    {
        if (args is null || args.Length == 0) return [];
        object?[]? copy = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] is not AndroidJavaObject o) continue;
            copy ??= (object?[])args.Clone();
            copy[i] = o.Handle;
        }
        return copy ?? args;
    }

    internal static T? Convert<T>(object? result)
    {
        if (result is null) return default;
        if (typeof(T) == typeof(AndroidJavaObject) && result is JavaObject handle) return (T)(object)new AndroidJavaObject(handle);
        if (typeof(T) == typeof(string) && result is JavaObject text) return (T?)(object?)(text.Value as string);
        return result is T t ? t : default;
    }
}
