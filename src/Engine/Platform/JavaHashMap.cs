namespace GearHawks.Engine;

/// <summary>The platform's <c>java.util.HashMap</c>: "put", "get" and "size", keyed by the keys' texts.</summary>
public sealed class JavaHashMap : JavaObject
{
    public const string JavaClassName = "java.util.HashMap";

    private readonly Dictionary<string, object?> _entries = new(StringComparer.Ordinal);
    private readonly List<string> _order = [];

    public JavaHashMap() : base(JavaClassName, null) { }

    /// <summary>The entries in the order they were first put, with Java strings read as texts.</summary>
    public IReadOnlyList<KeyValuePair<string, object?>> Entries
    {
        get
        {
            var list = new List<KeyValuePair<string, object?>>(_order.Count);
            foreach (var k in _order) list.Add(new(k, _entries[k]));
            return list;
        }
    }

    public override object? Call(string method, object?[] args)
    {
        base.Call(method, args);
        // A JNI-style call names the method's signature first; the arguments follow it.
        int at = args.Length > 0 && args[0] is string sig && sig.StartsWith('(') ? 1 : 0;
        switch (method)
        {
            case "put":
            {
                string key = KeyOf(args[at]);
                object? value = args[at + 1] is JavaObject { ClassName: StringClassName } s ? s.Value : args[at + 1];
                _entries.TryGetValue(key, out var old);
                if (!_entries.ContainsKey(key)) _order.Add(key);
                _entries[key] = value;
                return old;
            }
            case "get":
                return _entries.GetValueOrDefault(KeyOf(args[at]));
            case "size":
                return _entries.Count;
            default:
                throw new JavaBridgeException("java.lang.NoSuchMethodError: java.util.HashMap." + method);
        }
    }

    private static string KeyOf(object? key) => key switch
    {
        JavaObject o => o.Value as string ?? o.ClassName,
        null => "null",
        _ => key.ToString() ?? "null",
    };
}
