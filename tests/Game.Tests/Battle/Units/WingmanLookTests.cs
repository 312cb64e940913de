/*
 * Checks how a wingman's looks are driven: WingmanAnim sends one command to several animators, and
 * WingmanCloneMat swaps the player parts to a see-through material and fades them. Each test
 * resets the engine with a manual clock first, then builds a small wingman out of child objects.
 * The shader given to a part decides whether the clone material replaces it, just fades it or
 * passes it by. The last test reaches the same material code through WingmanScript.AlphaAppear.
 */
using System.Numerics;
using GearHawks.Engine;
using GearHawks.Game.Tests.Battle.Core;

namespace GearHawks.Game.Tests.Battle.Units;

public class WingmanLookTests
{
    /// <summary>
    /// Looked up first and registered only when missing, so the tests use whichever shader object
    /// already carries the name.
    /// </summary>
    private static readonly Shader Player = Shader.Find(WingmanCloneMat.PlayerShaderName) ?? Shader.Register(WingmanCloneMat.PlayerShaderName);
    private static readonly Shader SeeThrough = Shader.Find(WingmanCloneMat.AlphaShaderName) ?? Shader.Register(WingmanCloneMat.AlphaShaderName, RenderQueues.Transparent);
    private static readonly Shader Other = Shader.Find("Standard")!;

    /// <summary>
    /// Gives each part a material of its own, so an assertion on one renderer's SharedMaterial
    /// can't be met through another part.
    /// </summary>
    private static MeshRenderer Part(GameObject wingman, string name, Shader shader)
    {
        var r = PawnScriptTests.Child(wingman, name, Vector3.Zero).AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material(shader) { Name = name };
        return r;
    }

    [Fact]
    public void Wingman_anim_puts_the_turret_first_and_drives_every_machine_as_it_is()
    {
        EngineRuntime.Reset(new ManualClock());
        var wingman = new GameObject("wingman");
        var body = PawnScriptTests.Child(wingman, "body", default).AddComponent<Animator>();
        body.Controller = UnitAnimTests.TankController();
        body.Enabled = false;
        var gunGo = PawnScriptTests.Child(wingman, "gun", default);
        var gun = gunGo.AddComponent<Animator>();
        gun.Controller = UnitAnimTests.TankController();
        // An animator without a controller must still be listed, and must take the commands below
        // without throwing.
        var empty = PawnScriptTests.Child(wingman, "empty", default).AddComponent<Animator>();
        var turret = gunGo.AddComponent<TurretScript>();

        // The children were made in the order body, gun, empty. The turret sits on gun, so gun
        // comes to the front and the others keep their order.
        var anim = new WingmanAnim(wingman, turret);
        Assert.Equal([gun, body, empty], anim.Animators);
        Assert.False(body.Enabled); // not switched on by the wrapper

        anim.Walk(true);
        anim.Attack("Fire", 0.4f, 2f);
        Assert.True(body.GetBool("Walk"));
        Assert.Equal(1f, gun.GetFloat("WalkTime"));
        Assert.Equal(0.4f, body.GetFloat("AttackPreTime"));
        Assert.Equal(2f, gun.GetFloat("AttackSpeed"));
        Assert.True(gun.IsTriggerSet("Fire"));
        anim.BreakAttack();
        Assert.True(body.IsTriggerSet("BreakAttack"));
        Assert.Equal([body, gun, empty], new WingmanAnim(wingman, null).Animators); // without a turret: the subtree's order
    }

    public static TheoryData<Color?, Color> Tints => new()
    {
        { new Color(0.2f, 0.6f, 1f, 0.8f), new Color(0.2f, 0.6f, 1f, 0.25f) }, // the see-through material's own tint
        { null, new Color(1f, 1f, 1f, 0.25f) },                               // none: white
    };

    [Theory]
    [MemberData(nameof(Tints))]
    public void The_see_through_tint_keeps_the_materials_colour_and_changes_only_its_alpha(Color? own, Color expected)
    {
        EngineRuntime.Reset(new ManualClock());
        var wingman = new GameObject("wingman");
        var hull = Part(wingman, "hull", Player);
        var glass = Part(wingman, "glass", SeeThrough);
        var lamp = Part(wingman, "lamp", Other);
        var mat = new Material(SeeThrough) { Name = "see-through" };
        if (own is { } c) mat.SetColor("_TintColor", c);

        var clone = new WingmanCloneMat(wingman, mat);
        Assert.Equal([hull, glass], clone.Renderers);
        Assert.Same(mat, hull.SharedMaterial);
        // 0.8 for the first row; a material with no tint set counts as opaque, 1.
        Assert.Equal(own?.A ?? 1f, clone.OriginAlpha);

        clone.Alpha = 0.25f;
        Assert.Equal(0.25f, clone.Alpha);
        Assert.Equal(expected, hull.Material!.GetColor("_TintColor"));
        Assert.Equal(expected, glass.Material!.GetColor("_TintColor"));
        // Nothing was written to the lamp: its shader is neither of the two the clone looks for,
        // so it gets no material instance.
        Assert.False(lamp.HasInstancedMaterials);
        Assert.Equal(own ?? default, mat.GetColor("_TintColor")); // the shared material itself is left alone
    }

    [Fact]
    public void Without_a_see_through_material_the_player_parts_stay_solid()
    {
        EngineRuntime.Reset(new ManualClock());
        var wingman = new GameObject("wingman");
        var hull = Part(wingman, "hull", Player);
        var glass = Part(wingman, "glass", SeeThrough);
        var before = hull.SharedMaterial;
        var clone = new WingmanCloneMat(wingman, null);
        Assert.Same(before, hull.SharedMaterial);
        // The hull still has the player shader, so only the part that was see-through from the
        // start can fade.
        Assert.Equal([glass], clone.Renderers);
        EngineObject.Destroy(glass.GameObject);
        EngineRuntime.Step(0.02f);
        clone.Alpha = 0.5f; // a destroyed part is skipped
    }

    [Fact]
    public void Alpha_appear_swaps_the_materials_of_an_inactive_wingman()
    {
        EngineRuntime.Reset(new ManualClock());
        var w = WingmanTests.Wingman(1);
        var hull = Part(w.GameObject, "hull", Player);
        // Hidden before the call, the hull must still be found: a search that passed over inactive
        // objects before waking the wingman would come back empty.
        w.GameObject.SetActive(false);
        var mat = new Material(SeeThrough);
        w.AlphaAppear(Vector3.Zero, mat, 1f);
        Assert.Same(mat, hull.SharedMaterial);
        Assert.NotNull(w.CloneMat);
        Assert.Equal([hull], w.CloneMat!.Renderers);
    }
}
