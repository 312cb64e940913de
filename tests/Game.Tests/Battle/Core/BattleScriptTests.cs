/*
 * Checks the life cycle of BattleScript and its camera shakes in a real frame loop. Tests get a
 * camera rig from CameraShakeTests.MakeRig or reset the runtime to go without one, then create the
 * controller with MakeBattle and advance time with EngineRuntime.Step. BattleScript.I is the
 * shared state to watch: Init points it at the newest controller, and disposing or destroying that
 * one clears it.
 */
using System.Numerics;
using GearHawks.Engine;
using GearHawks.Game.Tests.Render;

namespace GearHawks.Game.Tests.Battle.Core;

public class BattleScriptTests
{
    private static BattleScript MakeBattle(string name = "Battle")
    {
        var b = new GameObject(name).AddComponent<BattleScript>();
        b.Init();
        return b;
    }

    [Fact]
    public void Init_takes_over_and_only_the_live_instance_clears_it()
    {
        CameraShakeTests.MakeRig();
        var first = MakeBattle("first");
        Assert.Same(first, BattleScript.I);
        Assert.Equal("MainCamera", first.Camera!.Name);
        Assert.Equal(new Vector3(0f, 10f, -10f), first.CameraPosition);
        var second = MakeBattle("second");
        Assert.Same(second, BattleScript.I);
        first.Dispose(); // an old controller must not drop the live one
        Assert.Same(second, BattleScript.I);
        second.Dispose();
        Assert.Null(BattleScript.I);
    }

    [Fact]
    public void Destroyed_controller_is_not_reachable()
    {
        CameraShakeTests.MakeRig();
        var b = MakeBattle();
        EngineObject.Destroy(b.GameObject);
        // Holds straight after Destroy, with no Dispose and no frame in between.
        Assert.Null(BattleScript.I);
    }

    [Fact]
    public void Shakes_run_in_the_frame_loop_and_dispose_stops_both()
    {
        var shake = CameraShakeTests.MakeRig();
        var b = MakeBattle();
        EngineRuntime.Step(0.016f);
        b.ShakeCamera(Vector3.UnitX, 1f, 3);
        for (int i = 0; i < 3; i++) EngineRuntime.Step(0.016f);
        // After three frames the one-unit shake along X stands at -1, so it swings to the negative
        // side.
        Assert.Equal(-1f, shake.LocalPosition.X, 4);
        b.StartShakeCamera(0.5f);
        EngineRuntime.Step(0.016f);
        Assert.NotEqual(Vector3.Zero, shake.LocalPosition);
        b.Dispose();
        Assert.Equal(Vector3.Zero, shake.LocalPosition);
        // Further frames would move the camera again if either shake were still running.
        for (int i = 0; i < 5; i++) EngineRuntime.Step(0.016f);
        Assert.Equal(Vector3.Zero, shake.LocalPosition); // no jitter after the battle
    }

    [Fact]
    public void Stop_shake_puts_the_camera_at_rest_even_when_none_ran()
    {
        var shake = CameraShakeTests.MakeRig();
        var b = MakeBattle();
        // The offset is set by hand, so stopping must reset the position even with no shake to
        // end.
        shake.LocalPosition = new Vector3(0.3f, 0.3f, 0f);
        b.StopShakeCamera();
        Assert.Equal(Vector3.Zero, shake.LocalPosition);
    }

    [Fact]
    public void Without_camera_rig_the_controller_still_runs()
    {
        // Resets the runtime and builds no rig, so every camera call below has to cope with its
        // absence.
        EngineRuntime.Reset(new ManualClock());
        var b = MakeBattle();
        Assert.Null(b.CameraRootTrans);
        Assert.Equal(Vector3.Zero, b.CameraPosition);
        b.ShakeCamera(Vector3.UnitX, 1f, 1);
        b.StartShakeCamera(1f);
        EngineRuntime.Step(0.016f);
        b.StopShakeCamera();
        b.Dispose();
        Assert.Null(BattleScript.I);
    }
}
