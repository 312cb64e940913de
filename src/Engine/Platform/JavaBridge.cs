using System.Reflection;

namespace GearHawks.Engine;

/// <summary>
/// The bridge to the platform's Java objects: static calls and field reads by class and method name, new objects,
/// instance calls, and messages that platform code sends back to named scene objects. A desktop has no Java side,
/// so classes are answered by in-process stand-ins registered here; a class nobody registered is recorded in
/// <see cref="Calls"/> and answered with defaults, as an absent optional plugin would be.
/// </summary>
public static class JavaBridge
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, JavaClassStandIn> Classes = new(StringComparer.Ordinal);
    private static readonly List<string> UnansweredCalls = [];

    /// <summary>The engine's own player class; its static field "currentActivity" is <see cref="CurrentActivity"/>.</summary>
    public const string PlayerClassName = "com.gearhawks.engine.GamePlayer";

    /// <summary>The activity the game runs in, handed to plugins that need it.</summary>
    public static JavaObject CurrentActivity { get; } = new("android.app.Activity", null);

    /// <summary>Installs <paramref name="standIn"/> for its class, replacing any earlier one.</summary>
    public static void Register(JavaClassStandIn standIn)
    {
        ArgumentNullException.ThrowIfNull(standIn);
        lock (Gate) Classes[standIn.ClassName] = standIn;
    }

    public static void Unregister(string className)
    {
        lock (Gate) Classes.Remove(className);
    }

    /// <summary>The stand-in registered for <paramref name="className"/>, or none.</summary>
    public static JavaClassStandIn? Find(string className)
    {
        lock (Gate) return Classes.GetValueOrDefault(className);
    }

    /// <summary>Calls to classes that have no stand-in, as "Class.method", oldest first (at most 200).</summary>
    public static IReadOnlyList<string> Calls
    {
        get { lock (Gate) return [.. UnansweredCalls]; }
    }

    /// <summary>Forgets every stand-in and the unanswered calls.</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            Classes.Clear();
            UnansweredCalls.Clear();
        }
    }

    public static object? CallStatic(string className, string method, object?[] args)
    {
        var standIn = Find(className);
        if (standIn is null) return Unanswered(className + "." + method);
        return standIn.CallStatic(method, args);
    }

    public static object? GetStatic(string className, string field)
    {
        if (className == PlayerClassName && field == "currentActivity") return CurrentActivity;
        var standIn = Find(className);
        if (standIn is null) return Unanswered(className + "." + field);
        return standIn.GetStatic(field);
    }

    /// <summary>A new object of the class; the stand-in builds it, or a plain handle when there is none.</summary>
    public static JavaObject New(string className, object?[] args)
    {
        var standIn = Find(className);
        if (standIn is not null) return standIn.New(args);
        return className switch
        {
            JavaHashMap.JavaClassName => new JavaHashMap(),
            JavaObject.StringClassName => new JavaObject(className, args.Length > 0 ? args[0] as string : null),
            _ => new JavaObject(className, null),
        };
    }

    public static object? Call(JavaObject target, string method, object?[] args)
    {
        ArgumentNullException.ThrowIfNull(target);
        return target.Call(method, args);
    }

    /// <summary>
    /// Delivers a platform message: every method named <paramref name="method"/> taking one text, on the
    /// components of the active scene object named <paramref name="objectName"/>, is called with
    /// <paramref name="message"/>. Returns whether any received it.
    /// </summary>
    public static bool SendMessage(string objectName, string method, string? message)
    {
        var go = GameObject.Find(objectName);
        if (go is null) return false;
        bool delivered = false;
        foreach (var component in go.GetComponents<Component>())
        {
            var m = component.GetType().GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [typeof(string)]);
            if (m is null) continue;
            m.Invoke(component, [message]);
            delivered = true;
        }
        return delivered;
    }

    private static object? Unanswered(string call)
    {
        lock (Gate)
        {
            if (UnansweredCalls.Count >= 200) UnansweredCalls.RemoveAt(0);
            UnansweredCalls.Add(call);
        }
        return null;
    }
}
