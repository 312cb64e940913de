/*
 * Checks when trigger enter, stay and exit events are raised, who receives them and in what order.
 * Recorder components append one line per event to a shared static log, and the step helper clears
 * that log, advances the runtime and returns the new lines. Tests move, disable or destroy
 * colliders between steps and compare the lines exactly, order included. Most start from a scene
 * with a trigger box T at the origin and a solid sphere M far off.
 */
using System.Numerics;
using static GearHawks.Engine.Tests.Physics.PhysicsScene;
using P = GearHawks.Engine.Physics;

namespace GearHawks.Engine.Tests.Physics;

public class TriggerTests
{
    private static readonly List<string> Log = [];

    /// <summary>
    /// Lines read receiver:event:other, so "T:enter:M" means T was told that M entered.
    /// </summary>
    private sealed class Recorder : Behaviour
    {
        public bool Throw;
        public override void OnTriggerEnter(Collider other) => Note("enter", other);
        public override void OnTriggerStay(Collider other) => Note("stay", other);
        public override void OnTriggerExit(Collider other) => Note("exit", other);

        private void Note(string what, Collider other)
        {
            Log.Add($"{Name}:{what}:{other.Name}");
            // The line is logged before the throw, so a failing handler still shows that it was
            // called.
            if (Throw) throw new InvalidOperationException("handler fault");
        }
    }

    private static (BoxCollider Trigger, SphereCollider Mover) Setup()
    {
        Fresh();
        Log.Clear();
        var trigger = Box(V(0, 0, 0), V(2, 2, 2));
        trigger.IsTrigger = true;
        trigger.GameObject.Name = "T";
        trigger.GameObject.AddComponent<Recorder>();
        // At x = 10 the sphere is clear of the box, so a test has to move it to start a contact.
        var mover = Sphere(V(10, 0, 0), 0.5f);
        mover.GameObject.Name = "M";
        mover.GameObject.AddComponent<Recorder>();
        return (trigger, mover);
    }

    /// <summary>
    /// The default length runs one fixed step, and 0.04 runs two. Clearing first means the result
    /// holds this call's events alone, and the returned array is a copy that later steps leave
    /// unchanged.
    /// </summary>
    private static string[] Step(float seconds = 0.02f)
    {
        Log.Clear();
        EngineRuntime.Step(seconds);
        return [.. Log];
    }

    [Fact]
    public void Enter_then_stay_every_fixed_step_then_exit_reach_both_objects()
    {
        var (_, mover) = Setup();
        Assert.Empty(Step());
        // The box reaches 1 and the sphere 0.5, so they overlap up to x = 1.5: 1.2 is in contact
        // and 1.6 is not.
        mover.Transform.Position = V(1.2f, 0, 0);
        Assert.Equal(["T:enter:M", "M:enter:T"], Step());
        Assert.Equal(["T:stay:M", "M:stay:T"], Step());
        Assert.Equal(["T:stay:M", "M:stay:T", "T:stay:M", "M:stay:T"], Step(0.04f));
        mover.Transform.Position = V(1.6f, 0, 0);
        Assert.Equal(["T:exit:M", "M:exit:T"], Step());
        Assert.Empty(Step());
    }

    [Fact]
    public void Exits_come_before_enters_in_the_same_step()
    {
        var (trigger, mover) = Setup();
        var second = Box(V(5, 0, 0), V(2, 2, 2));
        second.IsTrigger = true;
        second.GameObject.Name = "U";
        mover.Transform.Position = Vector3.Zero;
        Step();
        mover.Transform.Position = V(5, 0, 0);
        // The second box has no recorder, so its own enter event leaves no line.
        Assert.Equal(["T:exit:M", "M:exit:T", "M:enter:U"], Step());
        Assert.NotNull(trigger);
    }

    public enum EndBy { DisableOther, DeactivateOther, DestroyOther, DisableTrigger, DestroyTrigger }

    /// <summary>
    /// Both sides hear the exit when just a collider is disabled, because both objects stay active.
    /// An object that is deactivated or destroyed hears nothing itself, and only its partner is
    /// told.
    /// </summary>
    [Theory]
    [InlineData(EndBy.DisableOther, new[] { "T:exit:M", "M:exit:T" })]
    [InlineData(EndBy.DeactivateOther, new[] { "T:exit:M" })]
    [InlineData(EndBy.DestroyOther, new[] { "T:exit:M" })]
    [InlineData(EndBy.DisableTrigger, new[] { "T:exit:M", "M:exit:T" })]
    [InlineData(EndBy.DestroyTrigger, new[] { "M:exit:T" })]
    public void Disabling_or_destroying_either_side_exits(EndBy how, string[] expected)
    {
        var (trigger, mover) = Setup();
        mover.Transform.Position = V(0.5f, 0, 0);
        Step();
        switch (how)
        {
            case EndBy.DisableOther: mover.Enabled = false; break;
            case EndBy.DeactivateOther: mover.GameObject.SetActive(false); break;
            case EndBy.DestroyOther: EngineObject.Destroy(mover.GameObject); break;
            case EndBy.DisableTrigger: trigger.Enabled = false; break;
            default: EngineObject.Destroy(trigger.GameObject); break;
        }
        Assert.Equal(expected, Step());
        // The exit is reported once, not again on later steps.
        Assert.Empty(Step());
    }

    [Fact]
    public void Trigger_pairs_and_pairs_that_never_moved_produce_nothing()
    {
        var (_, mover) = Setup();
        // With both colliders set as triggers, the overlapping pair raises no events.
        mover.IsTrigger = true;
        mover.Transform.Position = Vector3.Zero;
        Assert.Equal([], Step());

        // This sphere is created already overlapping T but has not moved since, so no contact
        // starts until its position changes. It is about 1 from M, beyond their joint reach of
        // 0.7, so M plays no part.
        var resting = Sphere(V(0.8f, 0.8f, 0), 0.2f);
        resting.GameObject.Name = "R";
        Assert.Equal([], Step());
        resting.Transform.Position = V(0.7f, 0.7f, 0);
        Assert.Equal(["T:enter:R"], Step());
    }

    [Fact]
    public void A_character_controller_is_a_partner_without_moving()
    {
        var (_, mover) = Setup();
        // Disabling the sphere's collider leaves the character controller as the sole possible
        // partner for T.
        mover.Enabled = false;
        var go = new GameObject("C");
        go.AddComponent<Recorder>();
        go.AddComponent<CharacterController>();
        Assert.Equal(["T:enter:C", "C:enter:T"], Step());
    }

    [Fact]
    public void The_layer_matrix_filters_pairs_and_disabled_behaviours_hear_nothing()
    {
        var (trigger, mover) = Setup();
        trigger.GameObject.Layer = 5;
        mover.GameObject.Layer = 9;
        P.IgnoreLayerCollision(5, 9);
        // The pair was set as (5, 9) and is read as (9, 5), so the order of the layers must not
        // matter.
        Assert.True(P.GetIgnoreLayerCollision(9, 5));
        mover.Transform.Position = Vector3.Zero;
        Assert.Empty(Step());

        P.IgnoreLayerCollision(9, 5, false);
        mover.GameObject.GetComponent<Recorder>()!.Enabled = false;
        // The pair starts on the first step after the matrix allows it, with no further move. M's
        // recorder is disabled, so only T's line appears.
        Assert.Equal(["T:enter:M"], Step());
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_others_still_hear()
    {
        var (trigger, mover) = Setup();
        // T is told first, so its exception comes before M's call and would block it if it were
        // not caught per handler.
        trigger.GameObject.GetComponent<Recorder>()!.Throw = true;
        var errors = 0;
        void OnLog(string m, string s, LogType t) { if (t == LogType.Exception) errors++; }
        EngineLog.MessageReceived += OnLog;
        try
        {
            mover.Transform.Position = Vector3.Zero;
            Assert.Equal(["T:enter:M", "M:enter:T"], Step());
            Assert.Equal(1, errors);
        }
        finally
        {
            EngineLog.MessageReceived -= OnLog;
        }
    }

    /// <summary>Pairs are found from the side with fewer colliders; either way round gives the same events in the same order.</summary>
    [Theory]
    [InlineData(1, 3)]
    [InlineData(3, 1)]
    [InlineData(4, 4)]
    [InlineData(5, 2)]
    public void Crowds_of_triggers_or_of_solids_give_the_same_events(int triggers, int solids)
    {
        Fresh();
        Log.Clear();
        for (int j = 0; j < triggers; j++)
        {
            // Boxes 2 wide stand 3 apart, so a sphere of radius 0.5 at x = 3k can touch box k and
            // no other.
            var t = Box(V(3 * j, 0, 0), V(2, 2, 2));
            t.IsTrigger = true;
            t.GameObject.Name = "T" + j;
            t.GameObject.AddComponent<Recorder>();
        }
        var movers = new List<SphereCollider>();
        for (int i = 0; i < solids; i++)
        {
            var m = Sphere(V(3 * i, 0, 10), 0.5f);
            m.GameObject.Name = "S" + i;
            m.GameObject.AddComponent<Recorder>();
            movers.Add(m);
        }
        Assert.Empty(Step());
        string[] Expected(string what)
        {
            var e = new List<string>();
            // Just the first min(triggers, solids) indices have a partner: with 5 triggers and 2
            // solids, T2 to T4 stay silent.
            for (int k = 0; k < Math.Min(triggers, solids); k++) e.AddRange([$"T{k}:{what}:S{k}", $"S{k}:{what}:T{k}"]);
            return [.. e];
        }
        foreach (var m in movers) m.Transform.Position = m.Transform.Position with { Z = 0.5f };
        Assert.Equal(Expected("enter"), Step());
        Assert.Equal(Expected("stay"), Step());
        foreach (var m in movers) m.Transform.Position = m.Transform.Position with { Z = 10f };
        Assert.Equal(Expected("exit"), Step());
        Assert.Empty(Step());
    }

    [Fact]
    public void Contacts_resume_after_a_runtime_reset()
    {
        Setup();
        // The second setup resets the runtime while the first scene still exists. Exactly one pair
        // of lines shows that contacts work again and nothing of the old scene takes part.
        var (_, mover) = Setup();
        mover.Transform.Position = Vector3.Zero;
        Assert.Equal(["T:enter:M", "M:enter:T"], Step());
    }
}
