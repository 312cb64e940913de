using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;

namespace GearHawks.Engine.Scripting;

/// <summary>
/// Makes the object bridge's terse errors actionable. A call with arguments the method cannot take names the
/// method's parameters and the first argument that does not fit ("MonsterScript.MoveSineToDir(time: number, dir:
/// Vector3, ...): argument 2 got string"); a write to a member that does not exist names the type and suggests the
/// nearest member ("did you mean `Direction`?"). The arguments are those the failing bridge call received, read from
/// its stack frame by the host's message handler.
/// </summary>
internal static partial class BridgeErrors
{
    [GeneratedRegex(@"^(?<where>.*?)Invalid arguments to method: (?<type>[\w`]+)\.(?<method>\w+)$", RegexOptions.Singleline)]
    private static partial Regex InvalidArguments();

    [GeneratedRegex(@"^(?<where>.*?)field or property '(?<member>[^']*)' does not exist$", RegexOptions.Singleline)]
    private static partial Regex MissingMember();

    /// <summary>A better text for <paramref name="message"/>, or null to keep it.</summary>
    public static string? Explain(string message, object?[] arguments, Func<string, IEnumerable<Type>> typesNamed)
    {
        var m = InvalidArguments().Match(message);
        if (m.Success) return ExplainCall(m.Groups["where"].Value, m.Groups["type"].Value, m.Groups["method"].Value, arguments, typesNamed);
        m = MissingMember().Match(message);
        if (m.Success && arguments.Length >= 1 && arguments[0] is { } target)
            return ExplainMissingMember(m.Groups["where"].Value, target.GetType(), m.Groups["member"].Value);
        return null;
    }

#pragma warning disable RS0030 // LINQ: error messages for a failed script call, not per frame
    private static string? ExplainCall(string where, string typeName, string methodName, object?[] args, Func<string, IEnumerable<Type>> typesNamed)
    {
        var methods = typesNamed(typeName)
            .SelectMany(t => t.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static))
            .Where(mi => mi.Name == methodName)
            .ToList();
        if (methods.Count == 0) return null;
        // An instance call's frame may still hold the object itself before the arguments.
        var withCount = methods.Where(mi => mi.GetParameters().Length == args.Length).ToList();
        if (withCount.Count == 0 && args.Length > 0 && methods.Any(mi => !mi.IsStatic && mi.GetParameters().Length == args.Length - 1))
        {
            args = args[1..];
            withCount = [.. methods.Where(mi => mi.GetParameters().Length == args.Length)];
        }
        var sb = new StringBuilder(where);
        if (withCount.Count == 1)
        {
            var method = withCount[0];
            var parameters = method.GetParameters();
            sb.Append(Signature(method));
            for (int i = 0; i < parameters.Length; i++)
            {
                if (Fits(args[i], parameters[i].ParameterType)) continue;
                return sb.Append($": argument {i + 1} ({parameters[i].Name}) got {LuaTypeOf(args[i])}, {LuaTypeName(parameters[i].ParameterType)} expected").ToString();
            }
            return sb.Append(": the arguments do not fit (").Append(string.Join(", ", args.Select(LuaTypeOf))).Append(')').ToString();
        }
        sb.Append($"no {typeName}.{methodName} takes {args.Length} argument{(args.Length == 1 ? "" : "s")} ({string.Join(", ", args.Select(LuaTypeOf))}); it takes ");
        sb.Append(string.Join(" or ", methods.Select(Signature)));
        return sb.ToString();
    }

    private static string ExplainMissingMember(string where, Type type, string member)
    {
        var names = type.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static).Select(f => f.Name)
            .Concat(type.GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static).Where(p => p.CanWrite).Select(p => p.Name))
            .Distinct(StringComparer.Ordinal)
            .ToList();
        var text = $"{where}{type.Name} has no field or property '{member}'";
        return Nearest(member, names) is { } near ? text + $"; did you mean `{near}`?" : text;
    }

    /// <summary>The name closest to <paramref name="wanted"/> by edit distance, ignoring case; null when none is close.</summary>
    public static string? Nearest(string wanted, IEnumerable<string> names)
    {
        var list = names as IReadOnlyCollection<string> ?? [.. names];
        // A name the wanted one begins (an abbreviation, "Dir" for "Direction") wins over any edit distance.
        if (wanted.Length >= 2 && list.Where(n => n.StartsWith(wanted, StringComparison.OrdinalIgnoreCase)).MinBy(n => n.Length) is { } prefixed)
            return prefixed;
        string? best = null;
        int bestDistance = int.MaxValue;
        foreach (var name in list)
        {
            int d = Distance(wanted.ToUpperInvariant(), name.ToUpperInvariant());
            if (d < bestDistance) (best, bestDistance) = (name, d);
        }
        return best is not null && bestDistance <= Math.Max(2, wanted.Length / 3) ? best : null;
    }
#pragma warning restore RS0030

    private static int Distance(string a, string b)
    {
        var previous = new int[b.Length + 1];
        var current = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) previous[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            current[0] = i;
            for (int j = 1; j <= b.Length; j++)
                current[j] = Math.Min(Math.Min(current[j - 1] + 1, previous[j] + 1), previous[j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
            (previous, current) = (current, previous);
        }
        return previous[b.Length];
    }

#pragma warning disable RS0030 // LINQ: error messages for a failed script call, not per frame
    private static string Signature(MethodInfo method)
        => $"{method.DeclaringType?.Name}.{method.Name}({string.Join(", ", method.GetParameters().Select(p => $"{p.Name}: {LuaTypeName(p.ParameterType)}"))})";
#pragma warning restore RS0030

    private static bool Fits(object? value, Type type)
    {
        if (type.IsByRef) type = type.GetElementType()!;
        if (value is null) return !type.IsValueType || Nullable.GetUnderlyingType(type) is not null;
        if (type.IsInstanceOfType(value)) return true;
        bool number = value is double or long or int or float;
        if (type.IsEnum) return number;
        if (type.IsPrimitive && type != typeof(bool)) return number;
        if (type == typeof(string)) return value is string or double or long;
        if (typeof(Delegate).IsAssignableFrom(type)) return value is NLua.LuaFunction;
        return false;
    }

    /// <summary>How a parameter type reads to a script author.</summary>
    public static string LuaTypeName(Type type)
    {
        if (type.IsByRef) type = type.GetElementType()!;
        if (type == typeof(bool)) return "boolean";
        if (type == typeof(string)) return "string";
        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal)) return "number";
        if (type.IsPrimitive) return "integer";
        if (typeof(Delegate).IsAssignableFrom(type)) return "function";
        return type.Name;
    }

    private static string LuaTypeOf(object? value) => value switch
    {
        null => "nil",
        bool => "boolean",
        string => "string",
        double or long or int or float => "number",
        NLua.LuaTable => "table",
        NLua.LuaFunction => "function",
        _ => value.GetType().Name,
    };
}
