using System.Reflection;

namespace GearHawks.Engine.Scripting;

/// <summary>
/// Refuses writes of the wrong type from scripts. Left to itself the object bridge stores a default for a value it
/// cannot convert: a string written to a number field becomes 0, a number written to a vector field a zero vector,
/// and the script never hears of it. The guard wraps the bridge's write handler of each type's metatable (it learns
/// of each new metatable as the bridge stores it in the registry, and wraps it before the next script read or
/// constructor call returns), asks once per type and member what the member holds, and raises an error at the
/// script's line when the value cannot be that.
/// </summary>
internal static class LuaWriteGuard
{
    public const string Source = """
        local kindOf = __host_member_kind
        __host_member_kind = nil
        local rawget, rawset, type, error, tostring, setmetatable = rawget, rawset, type, error, tostring, setmetatable
        local registry = debug.getregistry()
        local pending, count = {}, 0

        -- The bridge stores each new metatable under the type's assembly-qualified name, and fills it right after.
        setmetatable(registry, { __newindex = function(t, k, v)
          rawset(t, k, v)
          if type(k) == 'string' and type(v) == 'table' and k:find(', ', 1, true) then
            count = count + 1
            pending[count] = v
          end
        end })

        local accepts = {
          number = { number = true },
          boolean = { boolean = true },
          string = { string = true, number = true, ['nil'] = true },
          struct = { userdata = true },
          object = { userdata = true, ['nil'] = true },
          enum = { number = true, userdata = true },
        }

        local function guard(mt)
          local set = rawget(mt, '__newindex')
          if set == nil or rawget(mt, '__guarded') then return end
          local kinds, names = {}, {}
          rawset(mt, '__guarded', true)
          rawset(mt, '__newindex', function(obj, key, value)
            local kind = kinds[key]
            if kind == nil then
              kind, names[key] = kindOf(obj, key)
              kinds[key] = kind or false
            end
            if kind == 'absent' then error(names[key], 2) end
            if kind and not accepts[kind][type(value)] then
              error('cannot write ' .. (type(value) == 'userdata' and tostring(value) or type(value)) .. ' to ' .. names[key], 2)
            end
            return set(obj, key, value)
          end)
        end

        local function flush()
          for i = count, 1, -1 do
            guard(pending[i])
            pending[i] = nil
          end
          count = 0
        end

        local index = rawget(registry, 'luaNet_indexfunction')
        if type(index) == 'function' then
          -- Before the read, for the object's own type; after it, for the type of what it gave.
          rawset(registry, 'luaNet_indexfunction', function(obj, key)
            if count > 0 then flush() end
            local value = index(obj, key)
            if count > 0 then flush() end
            return value
          end)
        end
        local class = rawget(registry, 'luaNet_class')
        if type(class) == 'table' and rawget(class, '__call') then
          local call = rawget(class, '__call')
          local function after(...)
            if count > 0 then flush() end
            return ...
          end
          rawset(class, '__call', function(...) return after(call(...)) end)
        end
        return flush
        """;

    /// <summary>
    /// What the member <paramref name="key"/> of <paramref name="target"/>'s type holds ("number", "boolean",
    /// "string", "struct", "object", "enum"), with its display name; "absent" with the error text when there is no
    /// such member; nothing for a member the guard leaves to the bridge (a type the bridge converts itself).
    /// </summary>
    public static string? MemberKind(object? target, object? key, out string? display)
    {
        display = null;
        if (target is null || key is not string name) return null;
        var type = target as Type ?? target.GetType();
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static;
        Type? memberType = type.GetField(name, flags)?.FieldType;
        if (memberType is null)
        {
            try { memberType = type.GetProperty(name, flags)?.PropertyType; }
            catch (AmbiguousMatchException) { return null; }
        }
        if (memberType is null)
        {
            // Said here rather than by the bridge, so the error names the script's line.
#pragma warning disable RS0030 // LINQ: the error message of a write to a missing member
            var names = type.GetFields(flags).Select(f => f.Name).Concat(type.GetProperties(flags).Where(p => p.CanWrite).Select(p => p.Name));
            display = $"{type.Name} has no field or property '{name}'";
            if (BridgeErrors.Nearest(name, names.Distinct(StringComparer.Ordinal)) is { } near) display += $"; did you mean `{near}`?";
#pragma warning restore RS0030
            return "absent";
        }
        var kind = KindOf(memberType);
        string what = kind is "number" or "boolean" or "string" ? kind : memberType.Name;
        display = $"{type.Name}.{name} (a{("aeiou".Contains(char.ToLowerInvariant(what[0]), StringComparison.Ordinal) ? "n" : "")} {what})";
        return kind;
    }

    private static string? KindOf(Type type)
    {
        if (type == typeof(bool)) return "boolean";
        if (type == typeof(string)) return "string";
        if (type.IsEnum) return "enum";
        if (type.IsPrimitive || type == typeof(decimal)) return "number";
        if (Nullable.GetUnderlyingType(type) is not null) return null;
        if (type.IsValueType) return "struct";
        // The bridge turns Lua functions and tables into these by itself.
        if (type == typeof(object) || typeof(Delegate).IsAssignableFrom(type) || type.Namespace == "NLua") return null;
        return "object";
    }
}
