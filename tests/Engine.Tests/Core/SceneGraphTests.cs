/*
 * Checks the object tree through its public calls: poses, parenting, look-ups, scene loading and
 * copying, together with event dispatch and the effect of a reset. Engine state and the Recorder
 * journal are static, so the constructor of the first class resets both before each test. The
 * second class resets inside its test, because it needs objects made before a second reset. Pose
 * checks go through Near, while the component look-ups build their trees with Fixture.Make and
 * compare ids.
 */
using System.Numerics;
using GearHawks.Engine;

namespace GearHawks.Engine.Tests.Core;

public sealed class SceneGraphTests
{
    public SceneGraphTests()
    {
        EngineRuntime.Reset(new ManualClock());
        EngineLog.ConsoleOutput = false;
        Recorder.Journal.Clear();
    }

    /// <summary>
    /// Rotations leave small rounding errors, so positions count as equal when they lie less than
    /// 0.0001 apart.
    /// </summary>
    private static void Near(Vector3 e, Vector3 a) => Assert.True(Vector3.Distance(e, a) < 1e-4f, $"expected {e}, got {a}");

    [Fact]
    public void World_pose_composes_down_the_tree_and_points_transform_both_ways()
    {
        var parent = new GameObject("p").Transform;
        parent.Position = new(10, 0, 0);
        parent.Rotation = Quat.Euler(0, 90, 0);
        parent.LocalScale = new(2, 2, 2);
        var child = new GameObject("c").Transform;
        // With false the child keeps its local values, and the next line then places it in the
        // parent's space.
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = new(0, 0, 1);

        // Scale comes first, then rotation, then the move: (0,0,1) becomes (0,0,2), then (2,0,0),
        // then (12,0,0).
        Near(new(12, 0, 0), child.Position); // local +z becomes world +x, scaled by 2
        Near(Vector3.UnitX, child.Forward);
        Near(new(2, 2, 2), child.LossyScale);
        Near(new(0, 0, 1), parent.InverseTransformPoint(child.Position));
        Near(child.Position, parent.TransformPoint(new(0, 0, 1)));
        // Directions are turned but not scaled: the result has length 1, where the parent's scale
        // of 2 would have made it 0.5.
        Near(new(0, 0, 1), parent.InverseTransformDirection(Vector3.UnitX));

        parent.Position = new(0, 5, 0); // a parent move reaches the cached child pose
        Near(new(2, 5, 0), child.Position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_or_takes_over_the_world_pose(bool keepWorld)
    {
        var parent = new GameObject("p").Transform;
        parent.Position = new(1, 2, 3);
        parent.Rotation = Quat.Euler(0, 45, 0);
        var child = new GameObject("c").Transform;
        child.Position = new(5, 0, 0);

        child.SetParent(parent, keepWorld);

        // Keeping the world pose means the local one must be recomputed. Otherwise the old numbers
        // (5,0,0) are read as local, and the world position changes with the parent.
        if (keepWorld) Near(new(5, 0, 0), child.Position);
        else Near(new(5, 0, 0), child.LocalPosition);
        Assert.Same(parent, child.Parent);
        // An object without a parent is a root of the active scene, so gaining one must take it
        // off that list in both modes.
        Assert.DoesNotContain(child.GameObject, SceneManager.ActiveScene.Roots);
    }

    [Fact]
    public void SetParent_refuses_a_cycle()
    {
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        b.SetParent(a);
        // With b already below a, this would make each the ancestor of the other, and a walk up
        // the parents would never end.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }

    [Fact]
    public void LookAt_Translate_and_Rotate()
    {
        var t = new GameObject("t").Transform;
        // The argument is a point to face, not a direction; from the origin, (0,0,-5) gives a
        // forward of -z.
        t.LookAt(new Vector3(0, 0, -5));
        Near(-Vector3.UnitZ, t.Forward);
        t.Translate(new Vector3(0, 0, 2)); // self space: along forward
        Near(new(0, 0, -2), t.Position);
        // World space ignores the facing. In self space the same step would go towards world -x,
        // since the object is turned half round.
        t.Translate(new Vector3(1, 0, 0), Space.World);
        Near(new(1, 0, -2), t.Position);
        t.Rotate(new Vector3(0, 90, 0));
        Near(-Vector3.UnitX, t.Forward);
    }

    [Fact]
    public void Find_by_name_tag_and_path_sees_active_objects_only()
    {
        var root = new GameObject("Root");
        var a = new GameObject("A");
        a.Transform.SetParent(root.Transform);
        var b = new GameObject("B") { Tag = "Enemy" };
        b.Transform.SetParent(a.Transform);

        Assert.Same(b, GameObject.Find("B"));
        Assert.Same(b, GameObject.Find("Root/A/B"));
        // A path for Transform.Find starts below the transform, so it leaves out "Root", unlike
        // the path given to GameObject.Find above.
        Assert.Same(b.Transform, root.Transform.Find("A/B"));
        Assert.Null(root.Transform.Find("A/X"));
        Assert.Same(b, GameObject.FindWithTag("Enemy"));

        // Only A is switched off. B keeps its own flag but counts as inactive through its parent,
        // so the global searches miss it.
        a.SetActive(false);
        Assert.Null(GameObject.Find("B"));
        Assert.Null(GameObject.FindWithTag("Enemy"));
        Assert.Same(b.Transform, root.Transform.Find("A/B")); // child look-up ignores the active flag
    }

    [Fact]
    public void Component_lookups_in_children_go_self_first_then_depth_first()
    {
        var root = Fixture.Make("root");
        var a = Fixture.Make("a");
        a.Transform.SetParent(root.Transform);
        var deep = Fixture.Make("deep");
        deep.Transform.SetParent(a.Transform);
        var b = Fixture.Make("b");
        b.Transform.SetParent(root.Transform);

        Assert.Same(root, root.GameObject.GetComponentInChildren<Recorder>());
        // The order tells depth first from breadth first, which would put "b" before "deep".
        Assert.Equal(["root", "a", "deep", "b"], root.GameObject.GetComponentsInChildren<Recorder>().Select(r => r.Id));

        a.GameObject.SetActive(false);
        // Switching off a also hides deep below it; asking for inactive ones brings all four back.
        Assert.Equal(["root", "b"], root.GameObject.GetComponentsInChildren<Recorder>().Select(r => r.Id));
        Assert.Equal(4, root.GameObject.GetComponentsInChildren<Recorder>(includeInactive: true).Length);
        // The search upwards begins at the object itself, so deep finds its own component before
        // those of a and root.
        Assert.Same(deep, deep.GetComponentInParent<Recorder>());
        Assert.Same(root, b.Transform.Parent!.GameObject.GetComponentInParent<Recorder>());
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(32)]
    public void Layers_outside_0_to_31_are_refused(int layer)
    {
        var go = new GameObject("g");
        Assert.Throws<ArgumentOutOfRangeException>(() => go.Layer = layer);
    }

    [Fact]
    public void Loading_a_scene_destroys_its_objects_but_keeps_persistent_ones()
    {
        var kept = new GameObject("Kept");
        EngineObject.DontDestroyOnLoad(kept);
        var lost = new GameObject("Lost");
        var loaded = new List<string>();
        SceneManager.SceneLoaded += (s, m) => loaded.Add(s.Name);
        // The builder is only stored here; "Arena" comes into being when LoadScene runs it.
        SceneManager.Register("Battle", s => new GameObject("Arena"));

        var scene = SceneManager.LoadScene("Battle");

        Assert.False(lost.IsAlive);
        Assert.True(kept.IsAlive);
        Assert.Same(scene, SceneManager.ActiveScene);
        Assert.NotNull(GameObject.Find("Arena"));
        Assert.Equal(["Battle"], loaded);
        Assert.True(SceneManager.UnloadScene("Battle"));
        Assert.Null(GameObject.Find("Arena"));
        // The persistent object outlives both the load and the unload, as it does not belong to
        // "Battle".
        Assert.NotNull(GameObject.Find("Kept"));
    }

    private sealed class Holder : Behaviour
    {
        public Transform? Target;
        public int Count;
        public Vector3[] Points = [];
        /// <summary>
        /// Starts at -1 so that "Awake has not run" differs from "Awake saw a count of 0".
        /// </summary>
        public int AwakeSawCount = -1;
        public override void Awake() => AwakeSawCount = Count;
    }

    [Fact]
    public void Instantiate_copies_state_remaps_inner_references_and_wakes_after_copying()
    {
        var root = new GameObject("Tank") { Tag = "Player", Layer = 8 };
        var turret = new GameObject("Turret");
        turret.Transform.SetParent(root.Transform);
        turret.Transform.LocalPosition = new(0, 1, 0);
        var outside = new GameObject("Outside");
        // Awake runs inside this call, before Count is set below, so the source itself has seen 0.
        var h = root.AddComponent<Holder>();
        h.Target = turret.Transform;
        h.Count = 3;
        h.Points = [new(1, 2, 3)];
        var other = root.AddComponent<Holder>();
        other.Target = outside.Transform;

        var copy = EngineObject.Instantiate(root);

        var hc = copy.GetComponents<Holder>();
        Assert.Equal(2, hc.Length);
        Assert.Equal("Player", copy.Tag);
        Assert.Equal(8, copy.Layer);
        // A reference to something within the copied tree must lead to its twin in the copy; one
        // that leads out of the tree, checked next, stays as it is.
        Assert.Same(copy.Transform.Find("Turret"), hc[0].Target);
        Assert.Same(outside.Transform, hc[1].Target);
        Assert.Equal(3, hc[0].Count);
        // Seeing 3 here proves that the fields were filled before Awake ran on the copy.
        Assert.Equal(3, hc[0].AwakeSawCount);
        // The copy gets an array of its own with equal contents, so changing one object's points
        // leaves the other's alone.
        Assert.NotSame(h.Points, hc[0].Points);
        Assert.Equal(h.Points, hc[0].Points);
        Assert.Equal(new Vector3(0, 1, 0), copy.Transform.Find("Turret")!.LocalPosition);
    }

    [Fact]
    public void Instantiate_of_a_component_returns_the_copy_of_that_component_under_the_parent()
    {
        var parent = new GameObject("Parent").Transform;
        parent.Position = new(5, 0, 0);
        var src = new GameObject("Src").AddComponent<Holder>();
        var copy = EngineObject.Instantiate(src, parent);
        Assert.NotSame(src, copy);
        Assert.Same(parent, copy.Transform.Parent);
        // The local position (0,0,0) was kept and is now read under the parent. Had the world pose
        // been kept, this would be the origin.
        Near(new(5, 0, 0), copy.Transform.Position);
    }

    [Fact]
    public void Events_run_over_a_snapshot_and_survive_a_throwing_listener()
    {
        EngineLog.ConsoleOutput = false;
        var ev = new EngineEvent<int>();
        var got = new List<string>();
        // Held in a variable because Remove further down has to be given the same delegate that
        // was added.
        Action<int> late = v => got.Add("late" + v);
        ev.Add(v => { got.Add("a" + v); ev.Add(late); });
        ev.Add(_ => throw new InvalidOperationException("listener failed"));
        ev.Add(v => got.Add("c" + v));

        ev.Invoke(1);
        // "late" joined during this invoke, so it is not called yet, and the exception of the
        // second listener does not keep the third from running.
        Assert.Equal(["a1", "c1"], got);

        got.Clear();
        Assert.True(ev.Remove(late));
        ev.Invoke(2);
        Assert.Equal(["a2", "c2"], got); // the first listener added `late` again, for the next invoke
        // Three listeners at first, 4 after the first invoke, 3 after the removal, and 4 again
        // once the second invoke has added late.
        Assert.Equal(4, ev.Count);
    }
}

public sealed class RuntimeResetTests
{
    [Fact]
    public void Objects_from_before_a_reset_answer_not_alive()
    {
        EngineRuntime.Reset(new ManualClock());
        var kept = new GameObject("Kept");
        // This guards against scene loads only; the reset below ends the object all the same.
        EngineObject.DontDestroyOnLoad(kept);
        var plain = new GameObject("Plain").AddComponent<Recorder>();
        // Adding the Recorder has already written its first callbacks, which would spoil the check
        // for an empty journal.
        Recorder.Journal.Clear();

        EngineRuntime.Reset(new ManualClock());

        Assert.False(kept.IsAlive);
        Assert.False(plain.IsAlive);
        // The C# reference is still set; IsNull answers for the state of the engine object behind
        // it.
        Assert.True(EngineObject.IsNull(plain));
        Assert.Empty(Recorder.Journal); // dropped quietly: no callbacks run into the old scene
        Assert.Null(GameObject.Find("Kept"));
    }
}
