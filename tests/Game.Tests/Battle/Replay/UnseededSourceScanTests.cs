using System.Text.RegularExpressions;
using GearHawks.Engine;
using GearHawks.Game.Tests.Demo;
using Mono.Cecil;
using Mono.Cecil.Cil;

namespace GearHawks.Game.Tests.Battle.Replay;

/// <summary>
/// Nothing that differs from run to run (an unseeded random source, a fresh id, the wall clock, a stopwatch) may
/// decide anything in a battle. The engine and game assemblies and the scripts are scanned for such calls; the few
/// places that need one for something outside the battle are listed here, each with its reason.
/// </summary>
public sealed class UnseededSourceScanTests
{
    // Members that read something other than the battle seed and the recorded frame times.
    private static readonly string[] Forbidden =
    [
        "System.Random::.ctor()",
        "System.Random::get_Shared()",
        "System.Guid::NewGuid()",
        "System.DateTime::get_Now()",
        "System.DateTime::get_UtcNow()",
        "System.DateTime::get_Today()",
        "System.DateTimeOffset::get_Now()",
        "System.DateTimeOffset::get_UtcNow()",
        "System.Diagnostics.Stopwatch::StartNew()",
        "System.Diagnostics.Stopwatch::.ctor()",
        "System.Diagnostics.Stopwatch::GetTimestamp()",
        "System.Environment::get_TickCount()",
        "System.Environment::get_TickCount64()",
        "GearHawks.Engine.GameRandom::.ctor()",
        "GearHawks.Engine.Time::get_RealtimeSinceStartup()",
    ];

    // Declaring types (nested types count as their outer type) allowed to read one, and why.
    private static readonly Dictionary<string, string> Allowed = new(StringComparer.Ordinal)
    {
        ["GearHawks.Engine.DeviceInfo"] = "device identity",
        ["GearHawks.Engine.SystemClock"] = "the real clock a window run paces frames by; a battle reads recorded steps",
        ["GearHawks.Engine.SettingsStore"] = "the time stamp of a broken settings file kept aside",
        ["GearHawks.Engine.GameRandom"] = "the unseeded source until a battle seeds it",
        ["GearHawks.Engine.Scripting.ScriptErrorLog"] = "spacing out repeated script error reports in real time",
        ["GearHawks.Game.BattleRun"] = "picks the seed of a battle run without one; the seed is printed and recorded",
        ["GearHawks.Game.Logger"] = "log time stamps",
        ["GearHawks.Game.LaunchWatch"] = "the launch timer",
        ["GearHawks.Engine.LaunchProfile"] = "the launch's stopwatch, kept and printed only under GEARHAWKS_LAUNCH_PROFILE",
        ["GearHawks.Game.SoakSampler"] = "soak-test sampling of memory and frame time",
        ["GearHawks.Game.RetryBackoff"] = "network retry timing",
        ["GearHawks.Game.AssetbundleUpdater"] = "download time stamps and timings of the content update",
        ["GearHawks.Game.InstalledContent"] = "the time the content check took, for the log",
        ["GearHawks.Game.TimeUtil"] = "wall-clock time stamps for the scripts' calendars (daily rewards)",
        ["GearHawks.Game.ScriptSourceFolder"] = "debouncing script file changes while developing",
        ["GearHawks.Game.ZEPPushNotification"] = "scheduling notifications by the wall clock",
        ["GearHawks.Game.ZepSDKManager"] = "time stamps of analytics events kept for sending",
    };

    public static TheoryData<string> Assemblies => ["GearHawks.Engine", "GearHawks.Game"];

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void No_call_outside_the_allowed_places_reads_an_unseeded_source(string assemblyName)
    {
        var path = assemblyName == "GearHawks.Engine" ? typeof(GameRandom).Assembly.Location : typeof(BattleRun).Assembly.Location;
        var found = new List<string>();
        var used = new HashSet<string>(StringComparer.Ordinal);
        using var module = ModuleDefinition.ReadModule(path);
        foreach (var type in AllTypes(module.Types))
        {
            string owner = Outermost(type).FullName;
            foreach (var method in type.Methods)
            {
                if (!method.HasBody) continue;
                foreach (var ins in method.Body.Instructions)
                {
                    if (ins.OpCode.Code is not (Code.Call or Code.Callvirt or Code.Newobj) || ins.Operand is not MethodReference m) continue;
                    string name = m.DeclaringType.FullName + "::" + m.Name + "(" + string.Join(",", m.Parameters.Select(p => p.ParameterType.FullName)) + ")";
                    if (!Forbidden.Contains(name)) continue;
                    if (Allowed.ContainsKey(owner)) { used.Add(owner); continue; }
                    found.Add($"{type.FullName}.{method.Name} calls {name}");
                }
            }
        }
        Assert.True(found.Count == 0, "unseeded sources read outside the allowed places:\n" + string.Join("\n", found));
        // An allowed place that no longer reads one is dropped from the list, so the list stays short and true.
        var stale = Allowed.Keys.Where(k => module.GetType(k) is not null && !used.Contains(k)).ToList();
        Assert.True(stale.Count == 0, "allowed but no longer needed: " + string.Join(", ", stale));
    }

    [Fact]
    public void The_scanner_finds_a_call_it_is_meant_to_find()
    {
        // The scan above passes trivially if it never recognises a call; this assembly's own fixture has one.
        using var module = ModuleDefinition.ReadModule(typeof(UnseededSourceScanTests).Assembly.Location);
        var fixture = module.GetType(typeof(UnseededFixture).FullName!.Replace('+', '/'));
        var calls = fixture.Methods.Where(m => m.HasBody).SelectMany(m => m.Body.Instructions)
            .Select(i => i.Operand).OfType<MethodReference>()
            .Select(m => m.DeclaringType.FullName + "::" + m.Name + "(" + string.Join(",", m.Parameters.Select(p => p.ParameterType.FullName)) + ")");
        Assert.Contains(calls, Forbidden.Contains);
    }

    // Reading the wall clock, a stopwatch or an unseeded random source in a script.
    private static readonly Regex LuaUnseeded = new(@"\bos\.(time|clock|date)\s*\(|\bmath\.randomseed\s*\(\s*\)|RealtimeSinceStartup|luanet\.import_type\('System\.(Random|Guid|DateTime|Diagnostics\.Stopwatch)'\)", RegexOptions.Compiled);

    // Scripts allowed to read one, and why (none now: the quality measurement counts the battle's frame times).
    private static readonly Dictionary<string, string> AllowedScripts = new(StringComparer.Ordinal);

    [Fact]
    public void No_script_reads_the_clock_or_an_unseeded_random_source()
    {
        var root = Path.Combine(RepoPaths.AssetsPackage, "Lua");
        var found = new List<string>();
        foreach (var file in Directory.GetFiles(root, "*.lua", SearchOption.AllDirectories))
        {
            if (AllowedScripts.ContainsKey(Path.GetRelativePath(root, file).Replace('\\', '/'))) continue;
            var lines = File.ReadAllLines(file);
            for (int i = 0; i < lines.Length; i++)
            {
                string code = lines[i];
                int comment = code.IndexOf("--", StringComparison.Ordinal);
                if (comment >= 0) code = code[..comment];
                if (LuaUnseeded.IsMatch(code)) found.Add($"{Path.GetRelativePath(root, file)}:{i + 1}: {lines[i].Trim()}");
            }
        }
        Assert.True(found.Count == 0, "scripts reading the clock or an unseeded source:\n" + string.Join("\n", found));
    }

    [Theory]
    [InlineData("local t = os.time()", true)]
    [InlineData("local t = os.clock ()", true)]
    [InlineData("math.randomseed()", true)]
    [InlineData("local R = luanet.import_type('System.Random')", true)]
    [InlineData("math.randomseed(S.seed)", false)]
    [InlineData("local now = Time.TimeSinceStart", false)]
    public void The_script_pattern_tells_clock_reads_from_seeded_ones(string line, bool flagged)
        => Assert.Equal(flagged, LuaUnseeded.IsMatch(line));

    private static IEnumerable<TypeDefinition> AllTypes(IEnumerable<TypeDefinition> types)
    {
        foreach (var t in types)
        {
            yield return t;
            foreach (var n in AllTypes(t.NestedTypes)) yield return n;
        }
    }

    private static TypeDefinition Outermost(TypeDefinition t)
    {
        while (t.DeclaringType is not null) t = t.DeclaringType;
        return t;
    }

    private static class UnseededFixture
    {
        public static int Draw() => Random.Shared.Next();
    }
}
