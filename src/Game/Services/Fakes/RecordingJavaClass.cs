using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// A recording stand-in for a Java class: every static call is kept as "method(arg, ...)", and a test can make a
/// method fail the way the platform does. Subclasses answer the calls their class knows.
/// </summary>
public abstract class RecordingJavaClass : JavaClassStandIn
{
    private readonly object _gate = new();
    private readonly List<string> _calls = [];
    private readonly Dictionary<string, string> _failures = new(StringComparer.Ordinal);

    protected RecordingJavaClass(string className) : base(className) { }

    /// <summary>The calls so far, oldest first.</summary>
    public IReadOnlyList<string> Calls
    {
        get { lock (_gate) return [.. _calls]; }
    }

    /// <summary>Makes every later call of <paramref name="method"/> fail with <paramref name="error"/> (null: succeed again).</summary>
    public void FailCalls(string method, string? error)
    {
        lock (_gate)
        {
            if (error is null) _failures.Remove(method);
            else _failures[method] = error;
        }
    }

    public void ClearCalls()
    {
        lock (_gate) _calls.Clear();
    }

    public sealed override object? CallStatic(string method, object?[] args)
    {
        Record(method, args);
        return Answer(method, args);
    }

    /// <summary>Records an instance call of an object of this class.</summary>
    public object? RecordInstance(string method, object?[] args)
    {
        Record("#" + method, args);
        return Answer("#" + method, args);
    }

    protected abstract object? Answer(string method, object?[] args);

#pragma warning disable RS0030 // LINQ: the desktop stand-in of the platform SDK records its calls as text
    private void Record(string method, object?[] args)
    {
        string text = method + "(" + string.Join(", ", args.Select(Describe)) + ")";
        string? error;
        lock (_gate)
        {
            _calls.Add(text);
            _failures.TryGetValue(method, out error);
        }
        if (error is not null) throw new JavaBridgeException(error);
    }

    private static string Describe(object? a) => a switch
    {
        null => "null",
        JavaHashMap m => "{" + string.Join(", ", m.Entries.Select(e => e.Key + "=" + e.Value)) + "}",
        JavaObject o => o.Value as string ?? o.ClassName,
        _ => a.ToString() ?? string.Empty,
    };
#pragma warning restore RS0030

    /// <summary>An object of this class whose instance calls are recorded by the class.</summary>
    protected sealed class RecordedObject(RecordingJavaClass owner) : JavaObject(owner.ClassName, null)
    {
        public override object? Call(string method, object?[] args)
        {
            base.Call(method, args);
            return owner.RecordInstance(method, args);
        }
    }

    protected JavaObject Instance() => new RecordedObject(this);
}
