using System.Collections.Concurrent;
using System.Reflection;
using System.Text;
using KeraLua;

namespace GearHawks.Engine.Scripting;

/// <summary>
/// One Lua environment: the state, its object bridge, module loaders, the patch facility and the lock.
/// <para>
/// Every entry into Lua (chunks, global function calls, event dispatch, patched calls) holds <see cref="Lock"/>.
/// The lock is re-entrant, so Lua may call C# that calls Lua again on the same thread; another thread waits.
/// A Lua state entered by two threads at once corrupts its memory.
/// </para>
/// </summary>
public sealed class LuaHost : IDisposable
{
    /// <summary>The host's name in log messages.</summary>
    public const string ShortName = "LuaHost";

    // The message handler of every call: the error text plus the Lua traceback. A C# exception thrown into Lua
    // arrives as an object; its own message is what the reader needs.
    private const string TracebackSource = """
        local describe = __host_describe_error
        __host_describe_error = nil
        local getinfo, getlocal, raise = debug.getinfo, debug.getlocal, error
        return function(m)
          if type(m) ~= 'string' then
            -- A bridge call that failed is the C frame right below: its arguments explain the failure. A typed
            -- method call raises from its Lua function instead, whose arguments are the call's.
            local args, n, level = {}, 0, 2
            local info = getinfo(2, 'Sf')
            if info and info.func == raise then
              local up = getinfo(3, 'S')
              if up and up.source == '=fastmethod' then level, info = 3, up end
            end
            if info and (info.what == 'C' or info.source == '=fastmethod') then
              local step = info.what == 'C' and 1 or -1
              while true do
                local name, value = getlocal(level, (n + 1) * step)
                if not name then break end
                n = n + 1
                args[n] = value
              end
            end
            m = describe(m, args, n)
          end
          return debug.traceback(m, 2)
        end
        """;

    // require consults the searchers in order; ours runs right after package.preload. A load error is raised
    // from Lua code, never from the C callback, so no Lua error unwinds through managed frames.
    private const string SearcherSource = """
        local fetch = ...
        table.insert(package.searchers, 2, function(name)
          local chunk, extra = fetch(name)
          if chunk then return chunk, extra end
          if chunk == nil then error(extra, 0) end
          return extra
        end)
        """;

    // Where a function was written, as "file:line" (the chunk name without its "@").
    private const string DescribeFunctionSource = """
        return function(f)
          local info = debug.getinfo(f, 'S')
          if not info then return '?' end
          return info.short_src .. ':' .. info.linedefined
        end
        """;

    // A misspelled type name would otherwise give nil, and the error would come much later, far from the typo. The
    // bridge's own import throws through the native frame on an empty name, which ends the process: such a name
    // never reaches it.
    private const string ImportTypeSource = """
        local import = luanet.import_type
        luanet.import_type = function(name)
          local t = type(name) == 'string' and name ~= '' and import(name) or nil
          if t == nil then
            error("import_type: no type '" .. tostring(name) .. "' in the loaded assemblies"
                  .. " (check the spelling and the namespace; other assemblies need luanet.load_assembly first)", 2)
          end
          return t
        end
        """;

    // Loads a module afresh through the searchers and merges it into the table that code already holds: the new
    // functions replace the old ones, the old table's other values (its state) stay. The new module's OnReload, if
    // any, gets the table before the merge. A module that fails to load raises, and the old one stays untouched.
    private const string ReloadSource = """
        local name = ...
        local loader, extra
        for _, search in ipairs(package.searchers) do
          local found, data = search(name)
          if type(found) == 'function' then loader, extra = found, data break end
        end
        if not loader then error("reload: no module '" .. name .. "'", 0) end
        local new = loader(name, extra)
        local old = package.loaded[name]
        if type(old) ~= 'table' or type(new) ~= 'table' then
          if new ~= nil then package.loaded[name] = new end
          return
        end
        if type(new.OnReload) == 'function' then new.OnReload(old) end
        for k, v in pairs(new) do
          if type(v) == 'function' or old[k] == nil then old[k] = v end
        end
        -- A module that also sets itself as a global ("HotfixMain = {}") keeps the global on the merged table.
        for k, v in pairs(_G) do
          if v == new then _G[k] = old end
        end
        """;

    private static readonly Lock HostsGate = new();
    private static readonly Dictionary<NLua.Lua, LuaHost> Hosts = new(ReferenceEqualityComparer.Instance);

    private readonly NLua.Lua _env;
    private readonly KeraLua.Lua _state;
    private readonly int _tracebackRef;
    private int _describeFunctionRef;
    private readonly int _flushWriteGuardRef;
    private readonly KeraLua.LuaFunction _fetchModule;
    private readonly List<(LuaModuleLoader Loader, string ChunkPrefix)> _loaders = [];
    private readonly ConcurrentQueue<int> _droppedRefs = new();
    private readonly HashSet<Assembly> _assemblies = [];
    private readonly HashSet<Assembly> _imported = [];
    // The event listener types of the registered assemblies, by the delegate type the bridge makes them for.
    private readonly Dictionary<Type, Type> _listenerTypes = [];

    public LuaHost()
    {
        _env = new NLua.Lua();
        _state = _env.State;
        _state.Encoding = Encoding.UTF8;
        Handle = _state.Handle;
        _env.LoadCLRPackage();
        if (_state.LoadString(ImportTypeSource, "=import_type") != LuaStatus.OK || _state.PCall(0, 0, 0) != LuaStatus.OK)
            throw new InvalidOperationException(_state.ToString(-1, false));
        _env.RegisterFunction("__host_member_kind", typeof(LuaWriteGuard).GetMethod(nameof(LuaWriteGuard.MemberKind)));
        FastMembers = new LuaFastMembers(this, _env);
        if (_state.LoadString(LuaWriteGuard.Source, "=write_guard") != LuaStatus.OK)
            throw new InvalidOperationException(_state.ToString(-1, false));
        FastMembers.PushResolvers(Handle);
        if (_state.PCall(4, 1, 0) != LuaStatus.OK) throw new InvalidOperationException(_state.ToString(-1, false));
        _flushWriteGuardRef = _state.Ref(LuaRegistry.Index);
        FastMembers.InstallClassWrappers(_state);
        FastMembers.PreparePools();

        _env.RegisterFunction("__host_describe_error", this, typeof(LuaHost).GetMethod(nameof(DescribeError), BindingFlags.Instance | BindingFlags.NonPublic));
        if (_state.LoadString(TracebackSource, "=traceback") != LuaStatus.OK || _state.PCall(0, 1, 0) != LuaStatus.OK)
            throw new InvalidOperationException(_state.ToString(-1, false));
        _tracebackRef = _state.Ref(LuaRegistry.Index);
        StructFields = new LuaStructFields(this, _env);

        _fetchModule = FetchModule;
        if (_state.LoadString(SearcherSource, "=searcher") != LuaStatus.OK) throw new InvalidOperationException(_state.ToString(-1, false));
        _state.PushCFunction(_fetchModule);
        if (_state.PCall(1, 0, 0) != LuaStatus.OK) throw new InvalidOperationException(_state.ToString(-1, false));

        Patcher = new LuaPatcher(this);
        lock (HostsGate) Hosts[_env] = this;
        RegisterAssembly(typeof(LuaHost).Assembly);
        // Scripts build vectors and rotations from the first line on, so their assembly is always there.
        ImportAssembly(typeof(System.Numerics.Vector3).Assembly);
        _env["Hotfix"] = Patcher;
        // A new environment runs new scripts: their first errors are shown in full again.
        ScriptErrorLog.Clear();
    }

    /// <summary>Guards every entry into this environment's Lua state.</summary>
    public ScriptLock Lock { get; } = new();

    /// <summary>The object bridge, for C# code that needs NLua's conversions. Hold <see cref="Lock"/> while using it.</summary>
    public NLua.Lua Env => _env;

    /// <summary>The facility that fills and clears patch slots; scripts reach it as the global <c>Hotfix</c>.</summary>
    public LuaPatcher Patcher { get; }

    public bool IsDisposed { get; private set; }

    internal IntPtr Handle { get; }

    internal int TracebackRef => _tracebackRef;

    /// <summary>The typed member reads and writes, and the pooled vectors.</summary>
    internal LuaFastMembers FastMembers { get; }

    /// <summary>The fast field reads of struct event arguments.</summary>
    internal LuaStructFields StructFields { get; }

    /// <summary>Raised inside <see cref="Dispose"/>, before the state closes.</summary>
    public event Action<LuaHost>? Disposing;

    internal static LuaHost? Find(NLua.Lua env)
    {
        lock (HostsGate) return Hosts.GetValueOrDefault(env);
    }

    /// <summary>The open host a Lua value belongs to, or null.</summary>
    internal static LuaHost? Of(NLua.LuaBase value) => Find(LuaOf(value));

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "_lua")]
    private static extern ref NLua.Lua LuaOf(NLua.LuaBase value);

    /// <summary>
    /// Reads what <see cref="RegisterAssembly"/> needs from these assemblies (their patchable classes and component
    /// events), once per process, so that a host made later finds it read: a launch calls this on a worker thread
    /// while it reads its content. A host made while the read is under way waits for it.
    /// </summary>
    public static void Prepare(params Assembly[] assemblies)
    {
        ArgumentNullException.ThrowIfNull(assemblies);
        AssemblyScan.Prepare([.. assemblies]);
    }

    /// <summary>
    /// Makes an assembly's types importable by scripts, lets the patch facility find its patchable classes, and
    /// routes its component events' Lua handlers through the allocation-free dispatch.
    /// </summary>
    public void RegisterAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        using var scope = Lock.EnterScope();
        ThrowIfDisposed();
        if (!_assemblies.Add(assembly)) return;
        Patcher.AddAssembly(assembly);
        LuaEventHandlers.RegisterFor(_env, assembly, _listenerTypes);
        RunChunkLocked($"luanet.load_assembly('{assembly.GetName().Name}')", "=register");
    }

    /// <summary>
    /// Makes a library assembly's types importable by scripts, without the scan of <see cref="RegisterAssembly"/>
    /// for patchable classes and component events: the base library, where the vectors live, has thousands of types
    /// and neither, and scanning it was half the cost of creating a host.
    /// </summary>
    public void ImportAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        using var scope = Lock.EnterScope();
        ThrowIfDisposed();
        if (!_imported.Add(assembly)) return;
        RunChunkLocked($"luanet.load_assembly('{assembly.GetName().Name}')", "=import");
    }

    /// <summary>
    /// Adds a module loader consulted by <c>require</c>. A module it returns is compiled as text under the chunk name
    /// "@" + <paramref name="chunkPrefix"/> + the path the loader wrote back, so errors name the file and line.
    /// </summary>
    public void AddLoader(LuaModuleLoader loader, string chunkPrefix = "")
    {
        ArgumentNullException.ThrowIfNull(loader);
        using var scope = Lock.EnterScope();
        _loaders.Add((loader, chunkPrefix ?? string.Empty));
    }

    /// <summary>Runs a chunk of Lua text. A compile or run error throws <see cref="LuaException"/>.</summary>
    public void DoString(string chunk, string chunkName = "chunk")
    {
        ArgumentNullException.ThrowIfNull(chunk);
        using var scope = Lock.EnterScope();
        ThrowIfDisposed();
        RunChunkLocked(chunk, chunkName);
    }

    /// <summary>Runs a chunk and returns its first result converted by the object bridge.</summary>
    public object? Evaluate(string chunk, string chunkName = "chunk")
    {
        ArgumentNullException.ThrowIfNull(chunk);
        using var scope = Lock.EnterScope();
        ThrowIfDisposed();
        int top = _state.GetTop();
        try
        {
            Load(Encoding.UTF8.GetBytes(chunk), chunkName, top);
            Call(top, 0, 1);
            return LuaFastMembers.Detached(ToObject(-1));
        }
        finally { _state.SetTop(top); }
    }

    /// <summary>
    /// Loads module <paramref name="moduleName"/> again through the loaders and merges it into the module table that
    /// is already loaded, so code holding the module sees the new functions; the module's <c>OnReload(old)</c> runs
    /// first when it has one. A module that fails to compile or run throws <see cref="LuaException"/> and the loaded
    /// one stays as it was.
    /// </summary>
    public void ReloadModule(string moduleName)
    {
        ArgumentNullException.ThrowIfNull(moduleName);
        using var scope = Lock.EnterScope();
        ThrowIfDisposed();
        int top = _state.GetTop();
        try
        {
            Load(Encoding.UTF8.GetBytes(ReloadSource), "=reload", top);
            _state.PushString(moduleName);
            Call(top, 1, 0);
        }
        finally { _state.SetTop(top); }
    }

    /// <summary>The global function <paramref name="name"/> as a callable, or null when there is none.</summary>
    public LuaCallable? GetFunction(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        using var scope = Lock.EnterScope();
        if (IsDisposed) return null;
        var type = _state.GetGlobal(name);
        if (type != LuaType.Function)
        {
            _state.Pop(1);
            return null;
        }
        return new LuaCallable(this, _state.Ref(LuaRegistry.Index));
    }

    /// <summary>
    /// How many C# objects the bridge holds for this environment's Lua values (each one stays alive until Lua
    /// collects its userdata), and Lua's own heap in bytes; for long runs that look for leaks.
    /// </summary>
    public (int Objects, long LuaBytes) BridgeCounts()
    {
        using var scope = Lock.EnterScope();
        if (IsDisposed) return (0, 0);
        return (BridgeObjects(_env).Count, (long)_state.GarbageCollector(LuaGC.Count, 0) * 1024 + _state.GarbageCollector(LuaGC.Countb, 0));
    }

    /// <summary>The bridge's objects by type, largest count first; for leak hunts.</summary>
    public IReadOnlyList<(string Type, int Count)> BridgeObjectTypes()
    {
        using var scope = Lock.EnterScope();
        if (IsDisposed) return [];
        var counts = new Dictionary<string, int>();
        foreach (var o in BridgeObjects(_env).Values)
        {
            string name = (o?.GetType().FullName ?? "null") + (o is EngineObject { IsDestroyed: true } ? " (destroyed)" : "");
            counts[name] = counts.GetValueOrDefault(name) + 1;
        }
        var list = new List<(string Type, int Count)>(counts.Count);
        foreach (var (type, count) in counts) list.Add((type, count));
        list.Sort(static (a, b) => b.Count != a.Count ? b.Count.CompareTo(a.Count) : string.CompareOrdinal(a.Type, b.Type));
        return list;
    }

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "_translator")]
    private static extern ref NLua.ObjectTranslator TranslatorOf(NLua.Lua env);

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Method, Name = "CleanFinalizedReferences")]
    private static extern void CleanFinalizedReferences(NLua.ObjectTranslator translator, KeraLua.Lua state);

    private static Dictionary<int, object> BridgeObjects(NLua.Lua env)
        => (Dictionary<int, object>)TranslatorObjects.GetValue(TranslatorOf(env))!;

    private static readonly FieldInfo TranslatorObjects
        = typeof(NLua.ObjectTranslator).GetField("_objects", BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary>The periodic housekeeping: releases references dropped by C# and runs a step of the collector.</summary>
    public void Tick()
    {
        using var scope = Lock.EnterScope();
        if (IsDisposed) return;
        ReleaseDroppedRefs();
        // The bridge frees the references of its collected function and table objects only when it next hands one
        // to C#; a run that stops doing so would keep their Lua values, and what they hold, for good.
        CleanFinalizedReferences(TranslatorOf(_env), _state);
        // The step spreads the collector's work over the frames so none of them stalls; unwatched, the collector
        // runs only as the scripts allocate, which is far less work in all.
        if (EngineRuntime.Watched) _state.GarbageCollector(LuaGC.Step, 0);
        ScriptErrorLog.Flush();
    }

    public void Dispose()
    {
        using var scope = Lock.EnterScope();
        if (IsDisposed) return;
        // Slots must never point into a closed state: clear them before anything else.
        Patcher.ClearAll();
        try { Disposing?.Invoke(this); }
        catch (Exception e) when (!EngineLog.IsFatal(e)) { EngineLog.LogException(e); }
        IsDisposed = true;
        lock (HostsGate) Hosts.Remove(_env);
        _env.Dispose();
        // Only after the state is closed: no read of a struct field can still arrive.
        StructFields.Dispose();
        FastMembers.Dispose();
    }

    // ---- internals used by the callables, the patches and the event handlers (all under Lock) ----

    /// <summary>The file and line where a Lua function was written ("Lua/Hotfix/HotfixMain.lua:12"), or "?".</summary>
    internal string DescribeFunction(NLua.LuaFunction function)
    {
        int top = _state.GetTop();
        try
        {
            if (_describeFunctionRef == 0)
            {
                Load(Encoding.UTF8.GetBytes(DescribeFunctionSource), "=describe", top);
                Call(top, 0, 1);
                _describeFunctionRef = RefTop();
                _state.SetTop(top);
            }
            _state.RawGetInteger(LuaRegistry.Index, _tracebackRef);
            _state.RawGetInteger(LuaRegistry.Index, _describeFunctionRef);
            PushObject(function);
            Call(top, 1, 1);
            return _state.ToString(-1, false) ?? "?";
        }
        catch (LuaException) { return "?"; }
        finally { _state.SetTop(top); }
    }

    /// <summary>The file and line where the Lua function held by registry reference <paramref name="reference"/> was written, or "?".</summary>
    internal string DescribeFunction(int reference)
    {
        int top = _state.GetTop();
        try
        {
            LuaNative.RawGetI(Handle, LuaNative.RegistryIndex, reference);
            return DescribeFunction((NLua.LuaFunction?)_env.Pop() ?? throw new LuaException("not a function"));
        }
        catch (Exception e) when (e is LuaException or InvalidCastException) { return "?"; }
        finally { _state.SetTop(top); }
    }

    /// <summary>
    /// The listener the bridge would make of the Lua function at <paramref name="index"/> for a delegate of type
    /// <paramref name="delegateType"/>, made here without the bridge's conversion: a registry reference to the function
    /// and the listener object. False for a type that is not an event listener type of a registered assembly.
    /// </summary>
    internal bool TryMakeListener(IntPtr l, int index, Type delegateType, out Delegate? listener)
    {
        listener = null;
        if (!_listenerTypes.TryGetValue(delegateType, out var type) || LuaNative.Type(l, index) != LuaNative.TFunction) return false;
        var handler = (LuaEventHandlerBase)Activator.CreateInstance(type)!;
        LuaNative.PushValue(l, index);
        handler.Bind(this, Objects.StateOf(l).Ref(LuaRegistry.Index));
        listener = handler.AsDelegate();
        return true;
    }

    private LuaObjects Objects => FastMembers.Objects;

    /// <summary>Queues a registry reference for release by the next <see cref="Tick"/>; safe from finalizers.</summary>
    internal void DropRef(int reference)
    {
        if (reference > 0 && !IsDisposed) _droppedRefs.Enqueue(reference);
    }

    internal void Unref(int reference)
    {
        if (reference > 0 && !IsDisposed) _state.Unref(LuaRegistry.Index, reference);
    }

    /// <summary>Lets the write guard wrap the metatables the bridge made since its last look.</summary>
    internal void FlushWriteGuard()
    {
        _state.RawGetInteger(LuaRegistry.Index, _flushWriteGuardRef);
        if (_state.PCall(0, 0, 0) != LuaStatus.OK) _state.Pop(1);
    }

    /// <summary>Pops the top value into a new registry reference.</summary>
    internal int RefTop() => _state.Ref(LuaRegistry.Index);

    internal void PushObject(object value) => _env.Push(value);

    /// <summary>A new one-entry table with weak values, as a registry reference.</summary>
    internal int NewWeakSlot()
    {
        _state.CreateTable(1, 0);
        _state.PushBoolean(false);
        _state.RawSetInteger(-2, 1);               // the array slot exists, so later stores never resize
        _state.CreateTable(0, 1);
        _state.PushString("v");
        _state.SetField(-2, "__mode");
        _state.SetMetaTable(-2);
        return RefTop();
    }

    /// <summary>Stores the value on top of the stack (left in place) into the weak slot.</summary>
    internal void StoreInWeakSlot(int slotRef)
    {
        _state.RawGetInteger(LuaRegistry.Index, slotRef);
        _state.PushCopy(-2);
        _state.RawSetInteger(-2, 1);
        _state.Pop(1);
    }

    internal object? ToObject(int index)
    {
        _state.PushCopy(index);
        return _env.Pop();
    }

    internal string TypeNameAt(int index)
    {
        var t = _state.Type(index);
        if (t != LuaType.UserData) return _state.TypeName(t);
        var o = ToObject(index);
        return o?.GetType().Name ?? "userdata";
    }

    /// <summary>Runs pcall with the message handler at <paramref name="top"/> + 1 and throws on failure.</summary>
    internal void Call(int top, int nargs, int nresults)
    {
        int status = LuaNative.PCallK(Handle, nargs, nresults, top + 1, IntPtr.Zero, IntPtr.Zero);
        if (status != 0) throw new LuaException(ReadError());
    }

    /// <summary>The error on top of the stack, as made by the message handler.</summary>
    internal LuaError ReadError()
    {
        string text = _state.Type(-1) == LuaType.String ? _state.ToString(-1, false) : "error object is not a string";
        return LuaError.FromHandlerText(text);
    }

    internal void ThrowIfDisposed()
    {
        if (IsDisposed) throw new LuaException(LuaError.Closed);
    }

    private void RunChunkLocked(string chunk, string chunkName)
    {
        int top = _state.GetTop();
        try
        {
            Load(Encoding.UTF8.GetBytes(chunk), chunkName, top);
            Call(top, 0, 0);
        }
        finally { _state.SetTop(top); }
    }

    // Pushes the message handler, then the compiled chunk. Only text is accepted: precompiled chunks are not
    // checked by Lua and can corrupt the state.
    private void Load(byte[] bytes, string chunkName, int top)
    {
        _state.RawGetInteger(LuaRegistry.Index, _tracebackRef);
        if (_state.LoadBuffer(bytes, chunkName, "t") != LuaStatus.OK)
        {
            var error = new LuaError(_state.ToString(-1, false), string.Empty);
            _state.SetTop(top);
            throw new LuaException(error);
        }
    }

    private string DescribeError(object? error, NLua.LuaTable? args, long count)
    {
        string text = error switch
        {
            null => "nil",
            NLua.Exceptions.LuaScriptException { InnerException: { } inner } e => $"{e.Source} {inner.GetType().Name}: {inner.Message}",
            Exception e => $"{e.GetType().Name}: {e.Message}",
            _ => error.ToString() ?? "error",
        };
        if (error is not NLua.Exceptions.LuaScriptException { InnerException: null } bridge) return text;
        var values = new object?[Math.Clamp(count, 0, 64)];
        for (int i = 0; i < values.Length; i++) values[i] = args?[i + 1];
        // The bridge keeps the script's file and line apart from its message.
        return BridgeErrors.Explain(bridge.Message, values, TypesNamed) is { } explained
            ? (string.IsNullOrWhiteSpace(bridge.Source) ? explained : bridge.Source.TrimEnd() + " " + explained)
            : text;
    }

    // The public types of the registered assemblies with a short name, for the bridge's error texts.
    private IEnumerable<Type> TypesNamed(string name)
    {
        foreach (var assembly in _assemblies)
        {
            Type[] types;
            try { types = assembly.GetExportedTypes(); }
            catch (Exception e) when (e is ReflectionTypeLoadException or NotSupportedException) { continue; }
            foreach (var t in types) if (t.Name == name) yield return t;
        }
    }

    private void ReleaseDroppedRefs()
    {
        while (_droppedRefs.TryDequeue(out int r))
        {
            _state.Unref(LuaRegistry.Index, r);
        }
    }

    // The C side of the module searcher. Returns (chunk, path), (nil, load error) or (false, not-found text).
    // It must not throw: an exception cannot cross the native frame.
    private int FetchModule(IntPtr l)
    {
        var state = KeraLua.Lua.FromIntPtr(l);
        try
        {
            string name = state.ToString(1, false) ?? string.Empty;
            foreach (var (loader, prefix) in _loaders)
            {
                string path = name;
                byte[]? bytes = loader(ref path);
                if (bytes is null) continue;
                if (state.LoadBuffer(bytes, "@" + prefix + path, "t") != LuaStatus.OK)
                {
                    state.PushNil();
                    state.Insert(-2);
                    return 2;
                }
                state.PushString(prefix + path);
                return 2;
            }
            state.PushBoolean(false);
            state.PushString($"\n\tno module '{name}' in the script loaders");
            return 2;
        }
        catch (Exception e) when (!EngineLog.IsFatal(e))
        {
            state.PushNil();
            state.PushString($"module loader failed: {e.Message}");
            return 2;
        }
    }
}
