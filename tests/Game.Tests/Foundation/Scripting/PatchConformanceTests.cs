/*
 * Checks by reflection that patch slots, the static LuaPatch fields, sit exactly where they should
 * in the built assemblies. ExpectedSlots works out the slot names a type should have from its
 * methods and constructors, SlotFields reads those it does have, and the tests compare the two.
 * Other tests check the class list, look for slots on unlisted types and verify the proxies for
 * base calls. Nothing here runs a patch.
 */
using System.Reflection;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game.Tests.Foundation.Scripting;

/// <summary>Checks the built game assembly against the list of patchable classes, by reflection.</summary>
public sealed class PatchConformanceTests
{
    /// <summary>
    /// DeclaredOnly keeps inherited members out, so a slot or method of a base class is not counted
    /// again for the derived one.
    /// </summary>
    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic
                                          | BindingFlags.Instance | BindingFlags.Static;

    private static readonly Type[] GameTypes = typeof(XLuaManager).Assembly.GetTypes();

    [Fact]
    public void The_list_names_86_distinct_classes()
    {
        Assert.Equal(86, PatchableClasses.Names.Length);
        // The length alone would not notice a name entered twice in place of another, so distinct
        // names are counted as well.
        Assert.Equal(86, PatchableClasses.Names.Distinct(StringComparer.Ordinal).Count());
    }

    /// <summary>
    /// Only listed names found in the game assembly become rows; a listed class that does not exist
    /// is passed over, not failed. Ordinal sorting keeps the row order stable.
    /// </summary>
    public static TheoryData<string> ExistingListedClasses()
    {
        var data = new TheoryData<string>();
        foreach (var t in GameTypes.Where(t => PatchableClasses.Names.Contains(t.Name)).OrderBy(t => t.Name, StringComparer.Ordinal))
            data.Add(t.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(ExistingListedClasses))]
    public void A_listed_class_has_exactly_one_slot_per_method_accessor_and_constructor(string name)
    {
        // Single throws when two types share this simple name, so a listed name has to be unique
        // in the assembly, nested types included.
        var type = GameTypes.Single(t => t.Name == name);
        Assert.NotNull(type.GetCustomAttribute<PatchableAttribute>());

        var expected = ExpectedSlots(type);
        var actual = SlotFields(type).Select(f => f.Name).OrderBy(n => n, StringComparer.Ordinal).ToList();

        Assert.Equal(expected.OrderBy(n => n, StringComparer.Ordinal), actual);
        Assert.All(SlotFields(type), f => Assert.True(f.IsStatic && f.IsPublic, f.Name));
    }

    [Fact]
    public void No_other_class_carries_slots()
    {
        // A nested type counts as an offender even if its simple name is on the list. Fields are
        // checked by type and by name, so a slot-like field of another type is caught too.
        var offenders = GameTypes
            .Where(t => !PatchableClasses.Names.Contains(t.Name) || t.IsNested)
            .Where(t => SlotFields(t).Any() || t.GetFields(Declared).Any(f => f.Name.Contains("__Hotfix", StringComparison.Ordinal)))
            .Select(t => t.FullName)
            .ToList();
        Assert.Empty(offenders);
    }

    [Fact]
    public void Engine_classes_are_marked_only_once_the_engine_is_woven()
    {
        // The build weaves the game assembly only; a marked engine class would silently have no slots.
        var marked = typeof(LuaHost).Assembly.GetTypes()
            .Where(t => t.GetCustomAttribute<PatchableAttribute>() is not null && !SlotFields(t).Any())
            .Select(t => t.FullName);
        Assert.Empty(marked);
    }

    [Fact]
    public void Listed_classes_that_exist_get_their_base_call_proxies()
    {
        foreach (var (className, methods) in PatchableClasses.BaseProxies)
        {
            var type = GameTypes.SingleOrDefault(t => t.Name == className && !t.IsNested);
            if (type is null) continue;
            foreach (var method in methods)
            {
                // GetBaseDefinition returns the method itself for a newly introduced virtual
                // method, so the comparison keeps only true overrides.
                var overrides = type.GetMethods(Declared).Where(m => m.Name == method && m.IsVirtual && m.GetBaseDefinition() != m).ToList();
                foreach (var o in overrides)
                {
                    // The lookup uses the exact parameter types, so each overridden overload needs
                    // a proxy of its own. A missing proxy gives null, which fails the pattern
                    // below.
                    var proxy = type.GetMethod(PatchableClasses.BaseProxyPrefix + method, Declared, [.. o.GetParameters().Select(p => p.ParameterType)]);
                    Assert.True(proxy is { IsVirtual: false, IsPublic: true }, $"{className}.{PatchableClasses.BaseProxyPrefix}{method}");
                }
            }
        }
    }

    [Fact]
    public void The_weaver_counts_overloads_in_declaration_order()
    {
        // Computed here independently from the woven fields: the fixture's two Add overloads and two constructors.
        var fixture = typeof(Fixtures.PatchTarget);
        // The names are in ordinal order: capitals come before lower case, so Touch and TryScale
        // precede get_Name, and a double underscore sorts before _c.
        Assert.Equal(["__Hotfix0_Add", "__Hotfix0_CountTo", "__Hotfix0_Echo", "__Hotfix0_Fail", "__Hotfix0_Touch", "__Hotfix0_TryScale",
                      "__Hotfix0_get_Name", "__Hotfix0_set_Name", "__Hotfix1_Add", "_c__Hotfix0_ctor", "_c__Hotfix1_ctor"],
            SlotFields(fixture).Select(f => f.Name).OrderBy(n => n, StringComparer.Ordinal));
        Assert.Equal(ExpectedSlots(fixture).OrderBy(n => n, StringComparer.Ordinal), SlotFields(fixture).Select(f => f.Name).OrderBy(n => n, StringComparer.Ordinal));
    }

    private static IEnumerable<FieldInfo> SlotFields(Type t) => t.GetFields(Declared).Where(f => f.FieldType == typeof(LuaPatch));

    /// <summary>
    /// Builds the names in declaration order, for which the metadata token stands in; the overload
    /// numbers depend on it. Members without a body, compiler-made names starting with '&lt;' and
    /// the base-call proxies get no slot. Constructors are fetched without the Static flag, so a
    /// static constructor is left out.
    /// </summary>
    private static List<string> ExpectedSlots(Type type)
    {
        var members = type.GetMethods(Declared).Cast<MethodBase>()
            .Concat(type.GetConstructors(BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance))
            .Where(m => !m.IsAbstract && m.GetMethodBody() is not null)
            .Where(m => !m.Name.StartsWith('<') && !m.Name.StartsWith(PatchableClasses.BaseProxyPrefix, StringComparison.Ordinal))
            .OrderBy(m => m.MetadataToken);
        var counters = new Dictionary<string, int>(StringComparer.Ordinal);
        var names = new List<string>();
        foreach (var m in members)
        {
            // Each name has its own counter, and all constructors share one. Two Add overloads
            // give __Hotfix0_Add and __Hotfix1_Add, and two constructors give _c__Hotfix0_ctor and
            // _c__Hotfix1_ctor.
            string key = m is ConstructorInfo ? "ctor" : m.Name;
            int n = counters.GetValueOrDefault(key);
            counters[key] = n + 1;
            names.Add(m is ConstructorInfo ? $"_c__Hotfix{n}_ctor" : $"__Hotfix{n}_{m.Name}");
        }
        return names;
    }
}
