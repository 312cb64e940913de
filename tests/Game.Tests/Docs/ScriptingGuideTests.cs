using System.Text.RegularExpressions;
using GearHawks.Engine;
using GearHawks.Engine.Scripting;
using GearHawks.Game.Tests.Demo;

namespace GearHawks.Game.Tests.Docs;

/// <summary>
/// Runs every Lua example of the scripting guide, so the guide cannot drift from the code. Each example runs in a
/// fresh script environment with the game's assemblies, a scene, and the few names the guide's prose introduces
/// (<c>go</c>, <c>transform</c>, <c>bullet</c>) already defined.
/// </summary>
public sealed partial class ScriptingGuideTests : IDisposable
{
    // What the guide's examples take as given: the types of the first example, as globals, and objects to act on.
    private const string Prelude = """
        Vector3      = luanet.import_type('System.Numerics.Vector3')
        Quaternion   = luanet.import_type('System.Numerics.Quaternion')
        GameObject   = luanet.import_type('GearHawks.Engine.GameObject')
        Vec3         = luanet.import_type('GearHawks.Engine.Vec3')
        Quat         = luanet.import_type('GearHawks.Engine.Quat')
        BulletScript = luanet.import_type('GearHawks.Game.BulletScript')
        go        = GameObject('Example')
        transform = go.Transform
        bullet    = go:AddComponent(luanet.ctype(BulletScript))
        """;

    private readonly LuaHost _host = new();

    public ScriptingGuideTests()
    {
        EngineRuntime.Reset(new ManualClock());
        _host.RegisterAssembly(typeof(BulletScript).Assembly);
        _host.DoString(Prelude, "@prelude");
    }

    public void Dispose()
    {
        _host.Patcher.ClearAll();
        _host.Dispose();
    }

    [GeneratedRegex(@"```lua\n(.*?)```", RegexOptions.Singleline)]
    private static partial Regex LuaBlock();

    private static string[] Examples()
        => [.. LuaBlock().Matches(File.ReadAllText(Path.Combine(RepoPaths.Root, "docs", "scripting.md"))).Select(m => m.Groups[1].Value)];

    public static TheoryData<int> ExampleNumbers()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < Examples().Length; i++) data.Add(i);
        return data;
    }

    [Fact]
    public void The_guide_has_examples()
        => Assert.True(Examples().Length >= 8);

    [Theory]
    [MemberData(nameof(ExampleNumbers))]
    public void Every_example_of_the_guide_runs(int number)
    {
        var example = Examples()[number];
        _host.DoString(example, $"@docs/scripting.md example {number + 1}");
        EngineRuntime.Step(0.02f);
        if (!example.Contains("function HotfixMain.Start", StringComparison.Ordinal)) return;
        // A patch module: what the host runs next. Its patches must really install and come off again.
        _host.DoString("HotfixMain.Start()");
        Assert.True(_host.Patcher.Count > 0);
        _host.DoString("HotfixMain.Stop()");
        Assert.Equal(0, _host.Patcher.Count);
    }
}
