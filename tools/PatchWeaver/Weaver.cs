/*
 * Rewrites a compiled assembly so that methods of marked classes can be replaced at run time
 * through static slot fields. WeaveFile reads the assembly and its symbols, passes the module to
 * Weave, and swaps the result into place only once writing has succeeded. For each marked,
 * non-generic type, WeaveType adds the base-call proxies, then a slot per hooked method and a
 * prologue where the call can be forwarded. Bridge finds the LuaPatch members that the emitted
 * code calls, so it is built before the first type is changed. A marker type added last makes a
 * second run return early, and one WeaveReport collects counts and warnings throughout.
 */
using GearHawks.Game;
using Mono.Cecil;
using Mono.Cecil.Cil;
using Mono.Cecil.Rocks;

namespace GearHawks.PatchWeaver;

/// <summary>
/// Injects the patch slots into every class marked <c>[Patchable]</c>: a static <c>LuaPatch</c> field per method,
/// accessor and constructor (<c>__Hotfix&lt;n&gt;_&lt;Method&gt;</c>, <c>_c__Hotfix&lt;n&gt;_ctor</c>, n counting
/// overloads in declaration order), a prologue that forwards to a filled slot and skips the body, and the base-call
/// proxies listed in <see cref="PatchableClasses.BaseProxies"/>.
/// </summary>
public static class Weaver
{
    private const string MarkerAttribute = "GearHawks.Engine.Scripting.PatchableAttribute";
    private const string BridgeType = "GearHawks.Engine.Scripting.LuaPatch";
    /// <summary>
    /// C# source cannot declare a name with angle brackets, so no handwritten type can be taken for
    /// the marker.
    /// </summary>
    private const string WovenMarker = "<PatchSlotsWoven>";

    /// <summary>Weaves <paramref name="path"/> in place (with its PDB when there is one).</summary>
    public static WeaveReport WeaveFile(string path, IReadOnlyList<string> references)
    {
        if (!File.Exists(path)) throw new WeaveException($"assembly not found: {path}");
        string pdb = Path.ChangeExtension(path, ".pdb");
        bool symbols = File.Exists(pdb);

        using var resolver = new DefaultAssemblyResolver();
        resolver.AddSearchDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        // References are file paths, but only their folders matter here: each distinct folder is
        // searched when a base type or the engine assembly has to be resolved.
        foreach (var dir in references.Select(r => Path.GetDirectoryName(Path.GetFullPath(r))!).Distinct(StringComparer.Ordinal))
            resolver.AddSearchDirectory(dir);

        // InMemory loads the whole file up front, so no open handle on the path blocks the
        // replacing move at the end.
        var read = new ReaderParameters { InMemory = true, ReadSymbols = symbols, AssemblyResolver = resolver };
        using var assembly = AssemblyDefinition.ReadAssembly(path, read);
        var report = Weave(assembly.MainModule);
        if (report.AlreadyWoven) return report;

        // Write to a temporary file first, so a failure never leaves a half-written assembly behind.
        string tmp = path + ".weaving";
        // For Game.dll the temporary names are Game.dll.weaving and Game.dll.pdb, so the symbols
        // being written do not collide with the existing Game.pdb.
        string tmpPdb = Path.ChangeExtension(tmp, ".pdb");
        var write = new WriterParameters { WriteSymbols = symbols };
        if (symbols)
        {
            write.SymbolStream = File.Create(tmpPdb);
            write.SymbolWriterProvider = new PortablePdbWriterProvider();
        }
        try
        {
            assembly.Write(tmp, write);
        }
        catch
        {
            // The stream is closed before the deletes because Windows will not delete an open
            // file. File.Delete accepts a missing file, so this also works when the write stopped
            // before creating its output.
            write.SymbolStream?.Dispose();
            File.Delete(tmp);
            File.Delete(tmpPdb);
            throw;
        }
        // Closing the stream flushes the symbols and releases the file, which the move below
        // needs.
        write.SymbolStream?.Dispose();
        File.Move(tmp, path, overwrite: true);
        if (symbols) File.Move(tmpPdb, pdb, overwrite: true);
        return report;
    }

    /// <summary>Weaves a loaded module.</summary>
    public static WeaveReport Weave(ModuleDefinition module)
    {
        var report = new WeaveReport();
        if (module.Types.Any(t => t.Name == WovenMarker))
        {
            report.AlreadyWoven = true;
            return report;
        }

        // The walk includes nested types, and the attribute is compared by full name, so its own
        // assembly need not be loaded for the test.
        var marked = AllTypes(module).Where(t => t.CustomAttributes.Any(a => a.AttributeType.FullName == MarkerAttribute)).ToList();
        var listed = new HashSet<string>(PatchableClasses.Names, StringComparer.Ordinal);
        // The list belongs to the game; other assemblies (test fixtures) may mark classes of their own.
        bool isGame = module.Assembly.Name.Name == "GearHawks.Game";
        // A class missing from the list only causes a warning; it is still woven below. The
        // comparison uses the short name, without the namespace.
        foreach (var t in marked.Where(t => isGame && !listed.Contains(t.Name)))
            report.Warnings.Add($"{t.FullName} is marked [Patchable] but is not in the list of patchable classes");

        // Building the Bridge throws when LuaPatch cannot be found, so an assembly with no marked
        // class can pass without referencing the engine.
        if (marked.Count > 0)
        {
            var bridge = new Bridge(module);
            foreach (var type in marked)
            {
                // A static field of a generic class exists once per constructed type, so there
                // would be no single slot to fill.
                if (type.HasGenericParameters)
                {
                    report.Warnings.Add($"{type.FullName} is generic; generic classes cannot carry patch slots");
                    continue;
                }
                WeaveType(type, bridge, report);
                report.Classes++;
            }
        }

        // Added even when nothing was marked, and only after all weaving has succeeded: an
        // exception above leaves the module without the marker.
        module.Types.Add(new TypeDefinition("", WovenMarker, TypeAttributes.NotPublic | TypeAttributes.Abstract | TypeAttributes.Sealed,
            module.TypeSystem.Object));
        return report;
    }

    /// <summary>The methods that get a slot: everything with a body except type initialisers and compiler-made helpers.</summary>
    public static bool IsHooked(MethodDefinition m)
        => m.HasBody && !(m.IsConstructor && m.IsStatic) && !m.Name.StartsWith('<')
           && !m.Name.StartsWith(PatchableClasses.BaseProxyPrefix, StringComparison.Ordinal);

    /// <summary>
    /// An explicit stack reaches nested types at any depth. Types come out in stack order, not
    /// declaration order, which does not affect slot numbers because those are counted within a
    /// type.
    /// </summary>
    private static IEnumerable<TypeDefinition> AllTypes(ModuleDefinition module)
    {
        var stack = new Stack<TypeDefinition>(module.Types);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            yield return t;
            foreach (var n in t.NestedTypes) stack.Push(n);
        }
    }

    private static void WeaveType(TypeDefinition type, Bridge bridge, WeaveReport report)
    {
        // Proxies first, so their bodies (which call the base) are not hooked.
        var proxied = PatchableClasses.BaseProxies.FirstOrDefault(p => p.Class == type.Name).Methods ?? [];
        foreach (var name in proxied) report.Proxies += AddBaseProxies(type, name, report);

        var counters = new Dictionary<string, int>(StringComparer.Ordinal);
        // IsHooked rejects the proxy prefix, which keeps the methods just added above out of this
        // loop.
        foreach (var method in type.Methods.Where(IsHooked).ToList())
        {
            string key = method.IsConstructor ? "ctor" : method.Name;
            // Two overloads of Fire get __Hotfix0_Fire and __Hotfix1_Fire. Adding an overload
            // ahead of them shifts the later numbers, and so the slot names that patches refer to.
            // A method that cannot be forwarded still takes its number.
            int n = counters.GetValueOrDefault(key);
            counters[key] = n + 1;
            string slotName = method.IsConstructor ? $"_c__Hotfix{n}_ctor" : $"__Hotfix{n}_{method.Name}";
            if (type.Fields.Any(f => f.Name == slotName))
                throw new WeaveException($"{type.FullName} already declares a member named {slotName}");
            var slot = new FieldDefinition(slotName, FieldAttributes.Public | FieldAttributes.Static, bridge.Type);
            type.Fields.Add(slot);
            report.Slots++;
            if (!CanForward(method, out string why))
            {
                report.Warnings.Add($"{type.FullName}.{method.Name}: {why}; the slot exists but cannot be filled usefully");
                continue;
            }
            AddPrologue(method, slot, bridge);
        }
    }

    /// <summary>
    /// Only the return type decides. By-reference and stack-only types cannot be the type argument
    /// of the generic Result call that would fetch the value. Awkward parameters do not stop
    /// forwarding, since AddPrologue passes nil for them.
    /// </summary>
    private static bool CanForward(MethodDefinition m, out string why)
    {
        if (m.ReturnType.IsByReference) { why = "returns by reference"; return false; }
        if (IsStackOnly(m.ReturnType)) { why = "returns a stack-only type"; return false; }
        why = string.Empty;
        return true;
    }

    /// <summary>
    /// Recognises ref structs such as Span&lt;byte&gt;: GetElementType strips the type arguments to
    /// reach the definition that carries the attribute. A type that cannot be resolved counts as
    /// not stack-only.
    /// </summary>
    private static bool IsStackOnly(TypeReference t)
    {
        if (t is GenericParameter || t.IsPointer || t.IsFunctionPointer) return false;
        var def = SafeResolve(t.GetElementType());
        return def is not null && def.IsValueType && def.CustomAttributes.Any(a => a.AttributeType.FullName == "System.Runtime.CompilerServices.IsByRefLikeAttribute");
    }

    /// <summary>
    /// Turns a missing assembly into null, so one unresolvable reference does not end the whole
    /// run; callers choose what null means.
    /// </summary>
    private static TypeDefinition? SafeResolve(TypeReference t)
    {
        try { return t.Resolve(); }
        catch (AssemblyResolutionException) { return null; }
    }

    /// <summary>
    /// The emitted code copies the slot to a local and jumps to the old body if it is null.
    /// Otherwise it calls Begin, then inside a try pushes the arguments, calls Invoke and reads the
    /// results; the finally calls End, and the method returns without reaching the old body.
    /// </summary>
    private static void AddPrologue(MethodDefinition method, FieldDefinition slot, Bridge bridge)
    {
        var body = method.Body;
        // Expands short instruction forms first: a short branch reaches only -128 to 127 bytes,
        // and the inserted code could push its target out of range. OptimizeMacros shortens what
        // still fits at the end.
        body.SimplifyMacros();
        var il = body.GetILProcessor();
        var module = method.Module;

        var patch = new VariableDefinition(bridge.Type);
        var top = new VariableDefinition(module.TypeSystem.Int32);
        body.Variables.Add(patch);
        body.Variables.Add(top);
        bool hasResult = method.ReturnType.MetadataType != MetadataType.Void;
        VariableDefinition? result = null;
        if (hasResult)
        {
            result = new VariableDefinition(method.ReturnType);
            body.Variables.Add(result);
        }

        // In a class constructor the instance may not be handed out before the base constructor
        // has run, so the prologue goes after that call. Field initialisers and the base
        // constructor therefore run even when the slot is filled.
        var original = method.IsConstructor && !method.DeclaringType.IsValueType
            ? AfterBaseConstructorCall(method)
            : body.Instructions[0];

        var code = new List<Instruction>();
        void Emit(Instruction i) => code.Add(i);

        // The slot is read once into a local, so the null test and all later calls use the same
        // object even if the field changes meanwhile.
        Emit(il.Create(OpCodes.Ldsfld, slot));
        Emit(il.Create(OpCodes.Stloc, patch));
        Emit(il.Create(OpCodes.Ldloc, patch));
        Emit(il.Create(OpCodes.Brfalse, original));
        Emit(il.Create(OpCodes.Ldloc, patch));
        Emit(il.Create(OpCodes.Callvirt, bridge.Begin));
        Emit(il.Create(OpCodes.Stloc, top));

        int nargs = 0;
        // Begin stays outside the try: if it throws, End is not called with a value that was never
        // set. The index marks the first protected instruction, which has not been created yet.
        int tryIndex = code.Count;
        if (method.HasThis)
        {
            var self = SelfType(method.DeclaringType);
            Emit(il.Create(OpCodes.Ldloc, patch));
            Emit(il.Create(OpCodes.Ldarg_0));
            // In a struct method argument 0 is an address, so the value is loaded from it and a
            // copy is pushed.
            if (method.DeclaringType.IsValueType) Emit(il.Create(OpCodes.Ldobj, self));
            Emit(il.Create(OpCodes.Callvirt, bridge.PushOf(self)));
            nargs++;
        }
        var outputs = new List<ParameterDefinition>();
        foreach (var p in method.Parameters)
        {
            var type = p.ParameterType;
            bool byRef = type.IsByReference;
            var valueType = byRef ? ((ByReferenceType)type).ElementType : type;
            // Both ref and out parameters are read back after the call; in parameters are only
            // passed in.
            if (byRef && !p.IsIn) outputs.Add(p);
            if (byRef && p.IsOut) continue;          // nothing to pass in: the function returns it
            if (valueType.IsPointer || valueType.IsFunctionPointer || IsStackOnly(valueType) || valueType.IsByReference)
            {
                // Nil holds the place of a value that cannot be pushed, so the arguments after it
                // keep their positions.
                Emit(il.Create(OpCodes.Ldloc, patch));
                Emit(il.Create(OpCodes.Callvirt, bridge.PushNil));
                nargs++;
                continue;
            }
            Emit(il.Create(OpCodes.Ldloc, patch));
            Emit(il.Create(OpCodes.Ldarg, p));
            if (byRef) Emit(il.Create(OpCodes.Ldobj, valueType));
            Emit(il.Create(OpCodes.Callvirt, bridge.PushOf(valueType)));
            nargs++;
        }

        // For an instance method bool Take(int id, ref int n, out int v), nargs is 3 (the
        // instance, id, n) and nresults is 3 (the return value, n, v), read at indexes 1, 2 and 3.
        // In a void method the first ref or out parameter takes index 1.
        int nresults = (hasResult ? 1 : 0) + outputs.Count;
        Emit(il.Create(OpCodes.Ldloc, patch));
        Emit(il.Create(OpCodes.Ldloc, top));
        Emit(il.Create(OpCodes.Ldc_I4, nargs));
        Emit(il.Create(OpCodes.Ldc_I4, nresults));
        Emit(il.Create(OpCodes.Callvirt, bridge.Invoke));
        int index = 1;
        if (hasResult)
        {
            Emit(il.Create(OpCodes.Ldloc, patch));
            Emit(il.Create(OpCodes.Ldloc, top));
            Emit(il.Create(OpCodes.Ldc_I4, index++));
            Emit(il.Create(OpCodes.Callvirt, bridge.ResultOf(method.ReturnType)));
            Emit(il.Create(OpCodes.Stloc, result!));
        }
        foreach (var p in outputs)
        {
            var element = ((ByReferenceType)p.ParameterType).ElementType;
            // The address goes on the stack before the value because Stobj expects them in that
            // order.
            Emit(il.Create(OpCodes.Ldarg, p));
            Emit(il.Create(OpCodes.Ldloc, patch));
            Emit(il.Create(OpCodes.Ldloc, top));
            Emit(il.Create(OpCodes.Ldc_I4, index++));
            Emit(il.Create(OpCodes.Callvirt, bridge.ResultOf(element)));
            Emit(il.Create(OpCodes.Stobj, element));
        }
        // IL forbids returning from inside a try, and Leave empties the evaluation stack, so the
        // result travels in a local and is loaded again after the finally. Without a result, the
        // exit is the Ret itself.
        var exit = hasResult ? il.Create(OpCodes.Ldloc, result!) : il.Create(OpCodes.Ret);
        Emit(il.Create(OpCodes.Leave, exit));
        var tryStart = code[tryIndex];
        var handlerStart = il.Create(OpCodes.Ldloc, patch);
        Emit(handlerStart);
        Emit(il.Create(OpCodes.Ldloc, top));
        Emit(il.Create(OpCodes.Callvirt, bridge.End));
        Emit(il.Create(OpCodes.Endfinally));
        Emit(exit);
        if (hasResult) Emit(il.Create(OpCodes.Ret));

        // Inserting each instruction before the same target keeps their order. Old branches and
        // handlers that point at the target still do, so a loop back to the start of the body does
        // not run the prologue again.
        foreach (var i in code) il.InsertBefore(original, i);

        // End positions are exclusive: the try stops where the handler starts, and the handler
        // stops just before the exit instruction.
        body.ExceptionHandlers.Add(new ExceptionHandler(ExceptionHandlerType.Finally)
        {
            TryStart = tryStart,
            TryEnd = handlerStart,
            HandlerStart = handlerStart,
            HandlerEnd = exit,
        });
        // Verifiable IL needs this flag as soon as a method has locals, and the prologue adds some
        // to methods that may have had none.
        body.InitLocals = true;
        body.OptimizeMacros();
    }

    /// <summary>
    /// The plain definition is enough as the instance type because Weave skips generic classes,
    /// which would need a constructed reference here.
    /// </summary>
    private static TypeReference SelfType(TypeDefinition type) => type;

    /// <summary>
    /// Finds the call to a base or sibling constructor and returns the instruction after it.
    /// Objects created for that call's arguments use Newobj, not Call, so they are passed over.
    /// Owners are compared without type arguments, so a generic base class matches too.
    /// </summary>
    private static Instruction AfterBaseConstructorCall(MethodDefinition ctor)
    {
        var baseType = ctor.DeclaringType.BaseType?.GetElementType().FullName;
        var self = ctor.DeclaringType.FullName;
        foreach (var i in ctor.Body.Instructions)
        {
            if (i.OpCode != OpCodes.Call || i.Operand is not MethodReference m || m.Name != ".ctor") continue;
            var owner = m.DeclaringType.GetElementType().FullName;
            if (owner == baseType || owner == self) return i.Next ?? throw new WeaveException($"{ctor.FullName}: no code after the base constructor call");
        }
        throw new WeaveException($"{ctor.FullName}: the base constructor call was not found");
    }

    private static int AddBaseProxies(TypeDefinition type, string name, WeaveReport report)
    {
        int added = 0;
        // Each virtual overload gets its own proxy under the same name, told apart by parameters.
        // The list is a snapshot because the loop adds to type.Methods.
        foreach (var method in type.Methods.Where(m => m.Name == name && m.HasThis && m.IsVirtual).ToList())
        {
            var target = FindBaseImplementation(type, method);
            if (target is null)
            {
                report.Warnings.Add($"{type.FullName}.{name}: no base implementation to proxy");
                continue;
            }
            var proxyName = PatchableClasses.BaseProxyPrefix + name;
            var proxy = new MethodDefinition(proxyName, MethodAttributes.Public | MethodAttributes.HideBySig, method.ReturnType);
            foreach (var p in method.Parameters) proxy.Parameters.Add(new ParameterDefinition(p.Name, p.Attributes, p.ParameterType));
            var il = proxy.Body.GetILProcessor();
            il.Emit(OpCodes.Ldarg_0);
            foreach (var p in proxy.Parameters) il.Emit(OpCodes.Ldarg, p);
            // Call, unlike Callvirt, runs exactly the target method; a virtual call would dispatch
            // back to the override in this class.
            il.Emit(OpCodes.Call, target);
            il.Emit(OpCodes.Ret);
            proxy.Body.OptimizeMacros();
            type.Methods.Add(proxy);
            added++;
        }
        // A method without a base implementation was already reported in the loop, so this warning
        // is kept for a name the class does not have at all.
        if (added == 0 && !type.Methods.Any(m => m.Name == name))
            report.Warnings.Add($"{type.FullName} has no method {name} to proxy");
        return added;
    }

    // The nearest base class method with the same name and parameter types, as a reference usable from the module.
    private static MethodReference? FindBaseImplementation(TypeDefinition type, MethodDefinition method)
    {
        var module = type.Module;
        for (var baseRef = type.BaseType; baseRef is not null;)
        {
            var baseDef = SafeResolve(baseRef);
            if (baseDef is null) return null;
            // Parameter types are compared by full name because the same type seen from two
            // modules is represented by different objects.
            var match = baseDef.Methods.FirstOrDefault(m => m.Name == method.Name && m.HasThis && !m.IsAbstract
                && m.Parameters.Count == method.Parameters.Count
                && m.Parameters.Select(p => p.ParameterType.FullName).SequenceEqual(method.Parameters.Select(p => p.ParameterType.FullName)));
            if (match is not null)
            {
                // The reference's declaring type already lives in this module, so ImportReference would hand it back
                // untouched: the signature types from the base's module must be imported one by one.
                var reference = new MethodReference(match.Name, module.ImportReference(match.ReturnType), module.ImportReference(baseRef))
                {
                    HasThis = true,
                    ExplicitThis = false,
                    CallingConvention = match.CallingConvention,
                };
                foreach (var p in match.Parameters) reference.Parameters.Add(new ParameterDefinition(module.ImportReference(p.ParameterType)));
                return module.ImportReference(reference);
            }
            // An abstract method has no body to call, so the search ends here. The test looks at
            // the name alone and comes after the search for a concrete match at this level.
            if (baseDef.Methods.Any(m => m.Name == method.Name && m.IsAbstract)) return null;
            baseRef = baseDef.BaseType;
        }
        return null;
    }

    /// <summary>The members of the slot type that woven code calls.</summary>
    private sealed class Bridge
    {
        private readonly ModuleDefinition _module;
        private readonly MethodReference _push;
        private readonly MethodReference _result;

        /// <summary>
        /// All members are looked up at once, so an engine that does not match stops the run before
        /// any class is changed.
        /// </summary>
        public Bridge(ModuleDefinition module)
        {
            _module = module;
            var def = FindBridge(module);
            Type = module.ImportReference(def);
            Begin = Import(def, "Begin");
            PushNil = Import(def, "PushNil");
            Invoke = Import(def, "Invoke");
            End = Import(def, "End");
            _push = Import(def, "Push");
            _result = Import(def, "Result");
        }

        public TypeReference Type { get; }
        public MethodReference Begin { get; }
        public MethodReference PushNil { get; }
        public MethodReference Invoke { get; }
        public MethodReference End { get; }

        /// <summary>
        /// Push and Result are generic methods, closed here over the type of the value being passed
        /// or fetched.
        /// </summary>
        public MethodReference PushOf(TypeReference t) => Generic(_push, t);

        public MethodReference ResultOf(TypeReference t) => Generic(_result, t);

        private static MethodReference Generic(MethodReference open, TypeReference t)
        {
            var m = new GenericInstanceMethod(open);
            m.GenericArguments.Add(t);
            return m;
        }

        private MethodReference Import(TypeDefinition def, string name)
        {
            // Each name must belong to exactly one public method: SingleOrDefault throws if there
            // are overloads, and a missing method gives the message below.
            var m = def.Methods.SingleOrDefault(x => x.Name == name && x.IsPublic)
                    ?? throw new WeaveException($"{BridgeType}.{name} is missing; the engine assembly does not match the weaver");
            return _module.ImportReference(m);
        }

        private static TypeDefinition FindBridge(ModuleDefinition module)
        {
            // A module that declares the slot type itself uses its own. Otherwise the references
            // are tried in order and those that cannot be resolved are skipped, so the error
            // appears only when none of them supplies the type.
            var local = module.GetType(BridgeType);
            if (local is not null) return local;
            foreach (var reference in module.AssemblyReferences)
            {
                AssemblyDefinition? asm;
                try { asm = module.AssemblyResolver.Resolve(reference); }
                catch (AssemblyResolutionException) { continue; }
                var t = asm?.MainModule.GetType(BridgeType);
                if (t is not null) return t;
            }
            throw new WeaveException($"{BridgeType} not found in the references of {module.Name}; the patchable classes need GearHawks.Engine");
        }
    }
}
