/*
 * Pins down how the two singleton bases and MultiKeyDictionary create and keep their entries.
 * Counted and Plain are small subclasses that count their Init calls, which lets a test tell a new
 * instance from a reused one. The current instance is static and can outlive a test, so a test
 * calls Forget or Release before it first reads the instance. The constructor resets the engine
 * for each test, as xUnit builds a new object for each.
 */
using GearHawks.Engine;

namespace GearHawks.Game.Tests.Foundation;

public sealed class SingletonTests
{
    public SingletonTests() => EngineRuntime.Reset(new ManualClock());

    private sealed class Counted : MonoSingleton<Counted>
    {
        public int Inits;
        protected override void Init() => Inits++;
        /// <summary>
        /// Clears just the static reference; the component itself is not destroyed here.
        /// </summary>
        public static void Forget() => mInstance = null;
    }

    private sealed class Plain : Singleton<Plain>
    {
        /// <summary>
        /// Static, so the count runs on across instances; a test must compare it with a value taken
        /// beforehand.
        /// </summary>
        public static int Disposals;
        public int Inits;
        public override void Init() => Inits++;
        public override void Dispose() => Disposals++;
    }

    [Fact]
    public void Instance_creates_one_object_named_after_the_type_under_a_single_Boot()
    {
        Counted.Forget();
        var a = Counted.Instance;
        var b = Counted.Instance;

        Assert.Same(a, b);
        Assert.Equal(1, a.Inits);
        Assert.Equal("Counted", a.GameObject.Name);
        var boot = GameObject.Find("Boot");
        Assert.NotNull(boot);
        Assert.Same(boot!.Transform, a.Transform.Parent);
        Assert.True(boot.Scene.IsPersistent);
        Assert.Single(SceneManager.PersistentScene.Roots, r => r.Name == "Boot");
    }

    [Fact]
    public void Instance_reuses_an_existing_Boot()
    {
        Counted.Forget();
        // Boot has to exist before Instance is first read, or there would be nothing to reuse.
        var boot = new GameObject("Boot");
        var a = Counted.Instance;
        Assert.Same(boot.Transform, a.Transform.Parent);
        Assert.Single(SceneManager.AllScenes.SelectMany(s => s.Roots), r => r.Name == "Boot");
    }

    [Fact]
    public void Instance_returns_a_component_already_in_the_scene_without_moving_it()
    {
        Counted.Forget();
        var holder = new GameObject("Holder");
        var child = new GameObject("Child");
        child.Transform.SetParent(holder.Transform);
        var existing = child.AddComponent<Counted>();

        Assert.Same(existing, Counted.Instance);
        Assert.Same(holder.Transform, existing.Transform.Parent);
        // No Boot appears, so an existing component is found before anything is created.
        Assert.Null(GameObject.Find("Boot"));
    }

    [Fact]
    public void A_second_component_is_kept_and_initialised_but_not_recorded()
    {
        Counted.Forget();
        var first = Counted.Instance;
        var second = new GameObject("Other").AddComponent<Counted>();

        Assert.Same(first, Counted.Instance);
        // Init runs for the second component too, so Init code can't assume that it runs on the
        // recorded instance.
        Assert.Equal(1, second.Inits);
        Assert.True(second.IsAlive);
        Assert.True(second.GameObject.Scene.IsPersistent);
    }

    [Fact]
    public void DestroySelf_then_Instance_builds_a_new_component_and_runs_Init()
    {
        Counted.Forget();
        var first = Counted.Instance;
        first.DestroySelf();
        // Runs one 16 ms frame after DestroySelf, before Instance is read again.
        EngineRuntime.Step(0.016f);

        var second = Counted.Instance;
        Assert.NotSame(first, second);
        Assert.False(first.IsAlive);
        Assert.Equal(1, second.Inits);
    }

    [Fact]
    public void Release_builds_a_fresh_plain_singleton_without_disposing_the_old_one()
    {
        Plain.Release();
        int disposals = Plain.Disposals;
        var first = Plain.instance;
        Assert.Same(first, Plain.instance);

        Plain.Release();
        var second = Plain.instance;

        Assert.NotSame(first, second);
        Assert.Equal(1, second.Inits);
        // The unchanged count shows that Release doesn't call Dispose; a caller that needs the
        // cleanup must call it itself.
        Assert.Equal(disposals, Plain.Disposals);
    }

    [Fact]
    public void MultiKeyDictionary_indexer_stores_an_empty_inner_and_ContainsKey_stores_nothing()
    {
        var d = new MultiKeyDictionary<string, int, string>();

        Assert.False(d.ContainsKey("a", 1));
        Assert.Empty(d);

        // Reading a missing key through the indexer adds an entry, so use ContainsKey for a pure
        // lookup.
        var inner = d["a"];
        Assert.Empty(inner);
        Assert.True(d.ContainsKey("a"));
        Assert.Same(inner, d["a"]);

        // The write goes through the stored inner dictionary, which is why the two-key lookup then
        // finds it.
        d["a"][1] = "x";
        Assert.True(d.ContainsKey("a", 1));
        Assert.False(d.ContainsKey("a", 2));
    }
}
