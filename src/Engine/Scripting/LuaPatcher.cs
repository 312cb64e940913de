using System.Reflection;

namespace GearHawks.Engine.Scripting;

/// <summary>
/// The patch facility for scripts (the global <c>Hotfix</c>). A patch replaces one method of a patchable class:
/// <code>
/// Hotfix:Fill('MonsterScript', 'MoveToDir', 0, function(self, dir, speed) ... end)
/// Hotfix:Clear('MonsterScript', 'MoveToDir', 0)
/// </code>
/// The method is named as compiled: accessors as "get_Name"/"set_Name", constructors as "ctor". The overload index
/// counts methods of that name in declaration order, from 0. Every slot filled here is recorded, and closing the
/// environment clears them all, so no slot outlives the state its function lives in.
/// </summary>
public sealed class LuaPatcher
{
    private readonly LuaHost _host;
    private readonly Dictionary<FieldInfo, LuaPatch> _filled = [];
    private readonly Dictionary<string, Type> _types = new(StringComparer.Ordinal);

    internal LuaPatcher(LuaHost host) => _host = host;

    /// <summary>The number of slots filled through this facility and not cleared.</summary>
    public int Count
    {
        get { using var scope = _host.Lock.EnterScope(); return _filled.Count; }
    }

    /// <summary>The name of the slot for overload <paramref name="overload"/> of <paramref name="method"/>.</summary>
    public static string SlotName(string method, int overload)
        => method is "ctor" or ".ctor" ? $"_c__Hotfix{overload}_ctor" : $"__Hotfix{overload}_{method}";

    /// <summary>Installs <paramref name="function"/> as the patch; an existing patch of the slot is replaced.</summary>
    public void Fill(string className, string methodName, int overload, NLua.LuaFunction function)
    {
        ArgumentNullException.ThrowIfNull(function);
        using var scope = _host.Lock.EnterScope();
        _host.ThrowIfDisposed();
        var field = FindSlot(className, methodName, overload);
        string location = _host.DescribeFunction(function);
        _host.PushObject(function);
        var patch = new LuaPatch(_host, _host.RefTop(), $"{className}.{field.Name}", location);
        if (_filled.Remove(field, out var old)) old.Release();
        PatchSlots.NoteFill();
        field.SetValue(null, patch);
        _filled[field] = patch;
    }

    /// <summary>Clears the slot; false when this facility had not filled it.</summary>
    public bool Clear(string className, string methodName, int overload)
    {
        using var scope = _host.Lock.EnterScope();
        var field = FindSlot(className, methodName, overload);
        if (!_filled.Remove(field, out var old)) return false;
        field.SetValue(null, null);
        old.Release();
        return true;
    }

    /// <summary>Clears every slot filled through this facility.</summary>
    public void ClearAll()
    {
        using var scope = _host.Lock.EnterScope();
        foreach (var (field, patch) in _filled)
        {
            if (ReferenceEquals(field.GetValue(null), patch)) field.SetValue(null, null);
            patch.Release();
        }
        _filled.Clear();
    }

    internal void AddAssembly(Assembly assembly)
    {
        foreach (var t in AssemblyScan.Of(assembly).Patchable)
        {
            _types.TryAdd(t.Name, t);
            if (t.FullName is { } full) _types.TryAdd(full, t);
        }
    }

    private FieldInfo FindSlot(string className, string methodName, int overload)
    {
        if (string.IsNullOrEmpty(className) || !_types.TryGetValue(className, out var type))
            throw new ArgumentException($"Hotfix: '{className}' is not a patchable class");
        if (overload < 0) throw new ArgumentException($"Hotfix: overload index {overload} of {className}.{methodName} is negative");
        string slot = SlotName(methodName ?? string.Empty, overload);
        var field = type.GetField(slot, BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
        if (field is null || field.FieldType != typeof(LuaPatch))
            throw new ArgumentException($"Hotfix: {className} has no slot {slot} (method '{methodName}', overload {overload})");
        return field;
    }
}
