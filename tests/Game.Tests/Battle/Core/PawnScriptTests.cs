/*
 * Checks how a pawn tints its renderers, picks its firing points and combines its battle
 * constants. The flash tests go through MakePawn, which wraps two child renderers in RimProbes,
 * then step the engine a frame at a time and read the rim colour and power back from the
 * materials. The aiming tests build their own unit through Child and compare the muzzle, turret
 * and pawn fallbacks. The engine runtime is shared static state, so tests that use objects reset
 * it before creating any.
 */
using System.Numerics;
using GearHawks.Engine;

namespace GearHawks.Game.Tests.Battle.Core;

public class PawnScriptTests
{
    private static readonly Color Red = new(1f, 0f, 0f, 1f);

    /// <summary>
    /// The renderers sit on children, so a flash has to search below the pawn to reach them. They
    /// must exist before Init, and the one step taken here means a flash begun by a test counts its
    /// frames from 1.
    /// </summary>
    private static (PawnScript Pawn, RimProbe Mesh, RimProbe Skinned) MakePawn()
    {
        EngineRuntime.Reset(new ManualClock());
        var go = new GameObject("pawn");
        var body = new GameObject("body");
        body.Transform.SetParent(go.Transform);
        var mesh = RimProbe.On<MeshRenderer>(body);
        var skin = new GameObject("skin");
        skin.Transform.SetParent(go.Transform);
        var skinned = RimProbe.On<SkinnedMeshRenderer>(skin);
        var pawn = go.AddComponent<PawnScript>();
        pawn.Init(1f);
        EngineRuntime.Step(0.016f); // Start runs; the idle flash touches nothing.
        return (pawn, mesh, skinned);
    }

    // frame n = the n-th update after ShowHitFlash (1-based); -1 power = not written yet
    [Theory]
    [InlineData(1, "white", 2f)]
    [InlineData(4, "white", 2f)]
    [InlineData(5, "red", 2f)]
    [InlineData(8, "red", 2f)]
    [InlineData(9, "white", 0f)]
    [InlineData(20, "white", 0f)]
    public void Hit_flash_shows_white_then_red_then_ends(int frames, string colour, float power)
    {
        // Four white frames, four red, then off: rows 4 and 5, and 8 and 9, stand on either side
        // of the two switches. Row 20 shows that the ended flash stays at zero power.
        var (pawn, mesh, skinned) = MakePawn();
        pawn.ShowHitFlash();
        for (int i = 0; i < frames; i++) EngineRuntime.Step(0.016f);
        var want = colour == "red" ? Red : Color.White;
        Assert.Equal(want, mesh.RimColor);
        Assert.Equal(power, mesh.RimPower);
        Assert.Equal(want, skinned.RimColor);
        Assert.Equal(power, skinned.RimPower);
        Assert.True(mesh.Renderer.HasInstancedMaterials); // the renderer's own material, not the shared one
    }

    /// <summary>
    /// Six frames end inside the red stretch (frames 5 to 8). Without a restart the next step would
    /// be frame 7 and still red, so white proves that the count began again.
    /// </summary>
    [Fact]
    public void Second_hit_flash_restarts_at_white()
    {
        var (pawn, mesh, _) = MakePawn();
        pawn.ShowHitFlash();
        for (int i = 0; i < 6; i++) EngineRuntime.Step(0.016f);
        Assert.Equal(Red, mesh.RimColor);
        pawn.ShowHitFlash();
        EngineRuntime.Step(0.016f);
        Assert.Equal(Color.White, mesh.RimColor);
        Assert.Equal(2f, mesh.RimPower);
    }

    // g = frame counter before the step
    [Theory]
    [InlineData(0, "red", 0f)]
    [InlineData(1, "red", 0f)]
    [InlineData(2, "white", 0f)]
    [InlineData(3, "white", 0.2f)]
    [InlineData(4, "white", 0f)]
    [InlineData(5, "white", 0f)]
    [InlineData(6, "red", 0.4f)]
    [InlineData(14, "white", 0.8f)]
    [InlineData(31, "red", 2f)]
    public void Wait_dead_glow_blinks_with_growing_power(int g, string colour, float power)
    {
        // The loop runs g + 1 steps, so the last one is drawn with counter g. The extra calls come
        // after their step: the repeated glow can first show in row 3, the hit flash in row 4.
        var (pawn, mesh, _) = MakePawn();
        pawn.ShowWaitDeadFlash();
        for (int i = 0; i <= g; i++)
        {
            EngineRuntime.Step(0.016f);
            if (i == 2) pawn.ShowWaitDeadFlash(); // neither restarts nor speeds it up
            if (i == 3) pawn.ShowHitFlash();      // hidden while the glow runs
        }
        Assert.Equal(colour == "red" ? Red : Color.White, mesh.RimColor);
        Assert.Equal(power, mesh.RimPower, 4);
    }

    /// <summary>
    /// The values are read straight after Dispose with no step between, so Dispose itself must
    /// write them. Mark then plants -7, which survives only if neither the later flash calls nor
    /// the next update writes the power.
    /// </summary>
    [Fact]
    public void Dispose_leaves_power_zero_and_stops_updating()
    {
        var (pawn, mesh, skinned) = MakePawn();
        pawn.ShowWaitDeadFlash();
        EngineRuntime.Step(0.016f);
        pawn.Dispose();
        Assert.Equal(0f, mesh.RimPower);
        Assert.Equal(0f, skinned.RimPower);
        Assert.Equal(Color.White, mesh.RimColor);
        mesh.Mark();
        pawn.ShowHitFlash();
        pawn.ShowWaitDeadFlash();
        EngineRuntime.Step(0.016f);
        Assert.Equal(-7f, mesh.RimPower);
    }

    [Fact]
    public void Pawn_before_init_updates_and_flashes_without_effect()
    {
        EngineRuntime.Reset(new ManualClock());
        var go = new GameObject("pawn");
        var mesh = RimProbe.On<MeshRenderer>(go);
        var pawn = go.AddComponent<PawnScript>();
        // Counts logged errors as well as throws, since an exception inside an update may reach
        // the log instead of the test.
        var errors = 0;
        LogMessageHandler onLog = (_, _, type) => { if (type is LogType.Exception or LogType.Error) errors++; };
        // The event is static, so the handler is removed in the finally block; otherwise it would
        // go on counting after this test.
        EngineLog.MessageReceived += onLog;
        try
        {
            pawn.ShowHitFlash();
            pawn.ShowWaitDeadFlash();
            EngineRuntime.Step(0.016f);
            pawn.Dispose();
        }
        finally { EngineLog.MessageReceived -= onLog; }
        Assert.False(mesh.Touched);
        Assert.Equal(0, errors);
    }

    public enum Fallback { Muzzle, Turret, Pawn }

    /// <summary>
    /// Slots 0 and 9 are the ends of the valid range, while -1 and 10 lie just outside it and must
    /// fall through without throwing.
    /// </summary>
    [Theory]
    [InlineData(0, true, Fallback.Muzzle)]
    [InlineData(9, true, Fallback.Muzzle)]
    [InlineData(10, true, Fallback.Turret)]
    [InlineData(-1, true, Fallback.Turret)]
    [InlineData(3, true, Fallback.Turret)]   // empty slot
    [InlineData(10, false, Fallback.Pawn)]
    [InlineData(5, false, Fallback.Pawn)]    // destroyed muzzle counts as absent
    public void Attack_position_falls_back_from_muzzle_to_turret_to_pawn(int index, bool turret, Fallback expect)
    {
        EngineRuntime.Reset(new ManualClock());
        var go = new GameObject("unit");
        go.Transform.Position = new Vector3(1f, 0f, 1f);
        var pawn = go.AddComponent<PawnScript>();
        var m0 = Child(go, "m0", new Vector3(5f, 1f, 0f));
        var m9 = Child(go, "m9", new Vector3(6f, 1f, 0f));
        var m5 = Child(go, "m5", new Vector3(7f, 1f, 0f));
        pawn.Muzzle = m0;
        pawn.Muzzle9 = m9;
        pawn.Muzzle5 = m5;
        EngineObject.Destroy(m5);
        if (turret)
        {
            var t = Child(go, "Turret", new Vector3(1f, 1f, 1f));
            Child(t, "Muzzle", new Vector3(1f, 2f, 3f));
            go.AddComponent<TurretScript>().Init("Turret", false);
        }
        pawn.Init(1f);

        var pos = pawn.GetAttackPosition(index);
        // The muzzle rows take their position from GetMuzzle, tying the two methods together; the
        // other rows use the fixed turret muzzle and pawn positions.
        var want = expect switch
        {
            Fallback.Muzzle => pawn.GetMuzzle(index)!.Transform.Position,
            Fallback.Turret => new Vector3(1f, 2f, 3f),
            _ => new Vector3(1f, 0f, 1f),
        };
        Assert.Equal(want, pos);
        if (index is < 0 or > 9) Assert.Null(pawn.GetMuzzle(index));
    }

    /// <summary>
    /// Pitching up 30 degrees leaves a horizontal part of cos 30°, about 0.866. Normalising after
    /// the flattening would give length 1 and fail here.
    /// </summary>
    [Fact]
    public void Attack_direction_without_turret_is_flattened_not_renormalised()
    {
        EngineRuntime.Reset(new ManualClock());
        var go = new GameObject("unit");
        go.Transform.Rotation = Quat.Euler(-30f, 0f, 0f); // pitched up
        var pawn = go.AddComponent<PawnScript>();
        pawn.Init(1f);
        var d = pawn.GetAttackDirection();
        Assert.Equal(0f, d.Y);
        Assert.Equal(MathF.Cos(30f * Maths.Deg2Rad), d.Length(), 4);
    }

    /// <summary>
    /// The steps build up from the last resort to the first choice. Init is called again once the
    /// turret exists, and destroying both the slot's object and the turret muzzle must lead back to
    /// the pawn.
    /// </summary>
    [Fact]
    public void Muzzle_fx_prefers_its_own_slot_then_the_turret_muzzle_then_the_pawn()
    {
        EngineRuntime.Reset(new ManualClock());
        var go = new GameObject("unit");
        var pawn = go.AddComponent<PawnScript>();
        pawn.Init(1f);
        Assert.Same(go, pawn.GetMuzzleFx());
        Assert.Null(pawn.GetMasterMuzzle());

        var t = Child(go, "Turret", Vector3.Zero);
        var muzzle = Child(t, "Muzzle", Vector3.UnitZ);
        go.AddComponent<TurretScript>().Init("Turret", false);
        pawn.Init(1f);
        Assert.Same(muzzle, pawn.GetMuzzleFx());
        Assert.Same(muzzle, pawn.GetMasterMuzzle());

        var fx = Child(go, "fx", Vector3.UnitY);
        pawn.MuzzleFx = fx;
        Assert.Same(fx, pawn.GetMuzzleFx());

        EngineObject.Destroy(fx);
        EngineObject.Destroy(muzzle);
        Assert.Same(go, pawn.GetMuzzleFx());
    }

    /// <summary>
    /// With gravity at 9.8 the first two are ten and two times that. The masks are sums of layer
    /// bits: 13312 is bits 10, 12 and 13, and 5120 is bits 10 and 12.
    /// </summary>
    [Fact]
    public void Derived_constants_follow_gravity_at_first_use()
    {
        Assert.Equal(98f, BattleData.DropItemGravity, 3);
        Assert.Equal(19.6f, BattleData.MonsterBornGravity, 3);
        Assert.Equal(9.8f, BattleData.DropItemBounceMinSpeed, 3);
        Assert.Equal(13312, Layer.StaticBlockLayer);
        Assert.Equal(5120, Layer.BulletBlockLayer);
    }

    /// <summary>
    /// Parents first and positions second, so worldPos holds wherever the parent stands: a muzzle
    /// placed at (1, 2, 3) under a turret at (1, 1, 1) is expected at (1, 2, 3).
    /// </summary>
    internal static GameObject Child(GameObject parent, string name, Vector3 worldPos)
    {
        var c = new GameObject(name);
        c.Transform.SetParent(parent.Transform);
        c.Transform.Position = worldPos;
        return c;
    }
}
