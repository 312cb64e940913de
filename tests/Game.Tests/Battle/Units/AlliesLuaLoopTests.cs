/*
 * Checks that a Lua script can set up a wingman and a guardian and receive their events while C#
 * steps the engine. The test builds the game objects, hands them to the script's Setup and WalkIn
 * functions, and steps time between the calls. The script's callbacks write to the Lua globals
 * appeared and reports, which the test reads back through Global. The guardian must report the
 * monster's PawnID, and the wingman must go over from landing to following.
 */
using System.Globalization;
using System.Numerics;
using GearHawks.Engine;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game.Tests.Battle.Units;

/// <summary>Allies driven by a Lua script, headless, frame by frame.</summary>
public sealed class AlliesLuaLoopTests : IDisposable
{
    private readonly LuaHost _host;

    public AlliesLuaLoopTests()
    {
        EngineRuntime.Reset(new ManualClock());
        // Drops messages left by earlier tests, since the test ends by expecting none pending.
        Logger.ClearPending();
        _host = new LuaHost();
        _host.RegisterAssembly(typeof(Vector3).Assembly);
        _host.RegisterAssembly(typeof(GameObject).Assembly);
        _host.RegisterAssembly(typeof(WingmanScript).Assembly);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// appeared and reports are globals so that C# can read them by name. Setup adds the
    /// onAppearEnd listener before it calls Appear, so the landing cannot be missed, and following
    /// starts only from that listener. WalkIn walks the monster 9 units, from x = 14 to x = 5.
    /// </summary>
    private const string AlliesScript = """
        local Vector3 = luanet.import_type('System.Numerics.Vector3')
        local PawnScript = luanet.import_type('GearHawks.Game.PawnScript')
        local MonsterScript = luanet.import_type('GearHawks.Game.MonsterScript')
        local WingmanScript = luanet.import_type('GearHawks.Game.WingmanScript')
        local GuardianScript = luanet.import_type('GearHawks.Game.GuardianScript')
        local Layer = luanet.import_type('GearHawks.Game.Layer')

        reports = {}
        appeared = 0

        function Setup(tank, wingmanGo, guardianGo)
            local wingman = wingmanGo:GetComponent(luanet.ctype(WingmanScript))
            wingman:Init(nil, 1, 0)
            wingman.onAppearEnd:Add(function()
                appeared = appeared + 1
                wingman:StartFollow(tank.GameObject, 0.2, true, 1)
            end)
            wingman:Appear(tank:GetPosition())

            local guardian = guardianGo:GetComponent(luanet.ctype(GuardianScript))
            guardian:Init(tank.Transform)
            guardian:StartFunc(1 << Layer.Monster)
            guardian:Rotate(1, 1)
            guardian.onHit:Add(function(go, point, normal)
                local pawn = go:GetComponent(luanet.ctype(PawnScript))
                reports[#reports + 1] = pawn.PawnID
            end)
        end

        function WalkIn(monster)
            local mover = monster:GetComponent(luanet.ctype(MonsterScript))
            mover:Init(true, nil, Layer.StaticBlockLayer)
            monster:Init(0.6)
            mover:Born(2, Vector3(14, 0, 0), Vector3(5, 0, 0), 2) -- it stops in the guardian's path
        end
        """;

    private static PawnScript Tank()
    {
        var tank = new GameObject("tank") { Layer = Layer.Player };
        var controller = tank.AddComponent<CharacterController>();
        controller.Radius = 1f;
        controller.Height = 2f;
        // A height of 2 centred at 1 spans 0 to 2, so the object's position is at the tank's feet.
        controller.Center = new Vector3(0f, 1f, 0f);
        var pawn = tank.AddComponent<PawnScript>();
        pawn.PawnType = PawnType.Player;
        pawn.PawnID = 1;
        return pawn;
    }

    /// <summary>
    /// Only builds the object; WalkIn initialises its scripts. The start at x = 14 and the radius
    /// of 0.6 repeat the numbers used there, so change them together.
    /// </summary>
    private static PawnScript Monster(int id)
    {
        var monster = new GameObject("monster") { Layer = Layer.Monster };
        monster.Transform.Position = new Vector3(14f, 0f, 0f);
        var body = monster.AddComponent<CapsuleCollider>();
        body.Radius = 0.6f;
        body.Height = 2f;
        body.Center = new Vector3(0f, 1f, 0f);
        monster.AddComponent<MonsterScript>();
        var pawn = monster.AddComponent<PawnScript>();
        pawn.PawnType = PawnType.Monster;
        pawn.PawnID = id;
        return pawn;
    }

    /// <summary>
    /// Takes any Lua expression, not only a name: "#reports" gives the list's length and
    /// "reports[1]" its first entry.
    /// </summary>
    private long Global(string name)
        => Convert.ToInt64(_host.Evaluate("return " + name), CultureInfo.InvariantCulture);

    [Fact]
    public void A_guardian_set_up_by_the_script_reports_the_walking_monsters_PawnID_while_a_wingman_follows()
    {
        var tank = Tank();
        var wingmanGo = new GameObject("wingman", typeof(WingmanScript)) { Layer = Layer.Wingman };
        var guardianGo = new GameObject("guardian", typeof(GuardianScript)) { Layer = Layer.Guardian };
        _host.DoString(AlliesScript, "@Lua/Battle/AlliesLoop.lua");
        using (var setup = _host.GetFunction("Setup")!)
            Assert.True(setup.TryCall(tank, wingmanGo, guardianGo, out var error), error.Message);

        // 130 frames are about 2.17 s, just past the landing.
        for (int i = 0; i < 130; i++) EngineRuntime.Step(1f / 60f); // the wingman lands after 2 s
        Assert.Equal(1L, Global("appeared"));
        // The guardian has been turning all this time with no monster about, so a report here
        // would come from something it should ignore.
        Assert.Equal(0L, Global("#reports"));

        // Created only now, so that the first report can be checked against its id, 42.
        var monster = Monster(42);
        using (var walkIn = _host.GetFunction("WalkIn")!)
            Assert.True(walkIn.TryCall(monster, out var error), error.Message);
        // 2.5 s: time for the monster to reach x = 5 and for the guardian, which takes 1.5 s a
        // turn, to come round to it.
        for (int i = 0; i < 150; i++) EngineRuntime.Step(1f / 60f);

        // The number of passes depends on timing, so only the first report is pinned down.
        Assert.True(Global("#reports") >= 1, "the guardian swept the monster");
        Assert.Equal(42L, Global("reports[1]"));
        Assert.InRange(monster.GetPosition().X, 4.9f, 5.1f);
        var wingman = wingmanGo.GetComponent<WingmanScript>()!;
        // Shows that the landing callback's StartFollow took effect and is still running.
        Assert.IsType<WingmanFollowMove>(wingman.CurrentMove);
        Assert.InRange(Vector3.Distance(wingmanGo.Transform.Position, tank.GetPosition()), 3.9f, 8.1f);
        Assert.Empty(Logger.PendingMessages);
    }
}
