using System.Numerics;
using GearHawks.Engine;

namespace GearHawks.ModelGen;

/// <summary>
/// The demo's models, made in code: the tank's hull and turret, the three monster kinds (a beetle, a brute with arms,
/// a spitter with a sac), the warlord boss, and the props (wall block, crate, barrel). Sizes match the prefabs'
/// colliders; every model stands on y = 0 and faces +z, except the props, which are unit blocks centred on their
/// origin like the boxes they replace. Each rigid piece is one mesh with colours per vertex, so a model is a few
/// draws whatever its number of parts.
/// </summary>
internal static class DemoModels
{
    private const float Tau = MathF.Tau;

    public static IEnumerable<ModelSpec> All() =>
    [
        TankHull(), TankTurret(), Beetle(), Brute(), Spitter(), Warlord(), Colossus(), Wall(), Crate(), Barrel(), Floor(), Pool(),
        Drone(), DroneGun(), Orb(), ChestBase(), ChestLid(), Station(), StationArm(), PrisonBar(), PrisonRoof(), TrapPlate(),
        HealthKit(), Coin(), Hostage(), Helicopter(), HeliPad(), PickupPad(), Crystal("CrystalBeam", C(0.3f, 0.95f, 1f)),
        Crystal("CrystalLaser", C(1f, 0.25f, 0.85f)),
    ];

    private static Color C(float r, float g, float b) => new(r, g, b, 1f);

    private static Matrix4x4 At(float x, float y, float z, float ex = 0, float ey = 0, float ez = 0)
        => MeshShape.At(new Vector3(x, y, z), new Vector3(ex, ey, ez));

    private static float Wave(float f, float cycles = 1f) => MathF.Sin(f * Tau * cycles);

    /// <summary>0 → 1 → 0 over the clip, eased.</summary>
    private static float Pulse(float f) => MathF.Sin(f * MathF.PI);

    // ---- the tank ----------------------------------------------------------------------------------------------

    private static readonly Color TankGreen = C(0.28f, 0.58f, 0.32f);
    private static readonly Color TankOlive = C(0.36f, 0.46f, 0.26f);
    private static readonly Color TrackDark = C(0.16f, 0.18f, 0.2f);
    private static readonly Color Steel = C(0.55f, 0.58f, 0.6f);
    private static readonly Color Lamp = C(1f, 0.85f, 0.3f);

    public static ModelSpec TankHull()
    {
        var hull = new MeshShape { PaintColor = TankGreen }
            .Box(new(1.36f, 0.42f, 1.9f), 0.08f, TankGreen, At(0, 0.6f, -0.05f))
            // The sloped front plate and the engine deck behind the turret.
            .Box(new(1.3f, 0.12f, 0.5f), 0.04f, TankGreen, At(0, 0.72f, 0.92f, ex: 28))
            .Box(new(1.16f, 0.1f, 0.7f), 0.03f, TankOlive, At(0, 0.84f, -0.62f))
            .Box(new(0.7f, 0.05f, 0.5f), 0.02f, TrackDark, At(0, 0.9f, -0.66f))
            .Cylinder(0.46f, 0.22f, 0.03f, 16, TrackDark, At(0, 0.9f, -0.1f))
            .Box(new(0.2f, 0.12f, 0.08f), 0.03f, Lamp, At(-0.46f, 0.74f, 1.04f))
            .Box(new(0.2f, 0.12f, 0.08f), 0.03f, Lamp, At(0.46f, 0.74f, 1.04f));
        var spec = new ModelSpec("TankHull");
        spec.Nodes.Add(new PartNode("Hull", Vector3.Zero, hull));
        foreach (var (name, side) in (ReadOnlySpan<(string, float)>)[("TrackL", -1f), ("TrackR", 1f)])
        {
            var track = new MeshShape { PaintColor = TankGreen }
                .Box(new(0.42f, 0.5f, 2.3f), 0.12f, TrackDark, At(0, 0, 0))
                // The fender over the track and the road wheels on its outer side.
                .Box(new(0.5f, 0.06f, 2.36f), 0.02f, TankGreen, At(0, 0.28f, 0));
            for (int i = 0; i < 4; i++)
                track.Cylinder(0.17f, 0.08f, 0f, 8, Steel, At(side * 0.22f, -0.04f, -0.78f + i * 0.52f, ez: 90));
            spec.Nodes.Add(new PartNode(name, new(side * 0.9f, 0.33f, 0), track));
        }
        return spec;
    }

    public static ModelSpec TankTurret()
    {
        var dome = new MeshShape { PaintColor = TankGreen }
            .Lathe([new(0, 0), new(0.56f, 0), new(0.6f, 0.06f), new(0.5f, 0.34f), new(0.36f, 0.4f), new(0, 0.4f)], 16, TankOlive, At(0, 0, 0))
            .Cylinder(0.17f, 0.1f, 0.03f, 12, TankGreen, At(-0.18f, 0.44f, -0.14f))
            .Box(new(0.46f, 0.28f, 0.26f), 0.05f, TankGreen, At(0, 0.26f, 0.5f))
            .Box(new(0.28f, 0.12f, 0.3f), 0.03f, TrackDark, At(0.28f, 0.36f, -0.42f));
        var barrel = new MeshShape()
            .Cylinder(0.085f, 1.0f, 0.02f, 12, Steel, At(0, 0, 0.55f, ex: 90))
            .Cylinder(0.13f, 0.16f, 0.03f, 12, TrackDark, At(0, 0, 1.02f, ex: 90));
        var spec = new ModelSpec("TankTurret");
        spec.Nodes.Add(new PartNode("Dome", Vector3.Zero, dome).Add(new PartNode("Barrel", new(0, 0.3f, 0.5f), barrel)));
        // The shot's recoil: the barrel jumps back and slides home.
        spec.Clips.Add(new ClipSpec("Attack", 0.3f).Track("Barrel", f => PoseOffset.Moved(new(0, 0, -0.28f * MathF.Pow(1f - f, 2f) * MathF.Min(1f, f * 8f)))));
        return spec;
    }

    // ---- monsters ----------------------------------------------------------------------------------------------

    private static readonly Color Eye = C(1f, 1f, 0.88f);
    private static readonly Color Pupil = C(0.1f, 0.05f, 0.05f);

    private static void Eyes(MeshShape s, float x, float y, float z, float r)
    {
        s.Ellipsoid(new(r, r, r * 0.7f), 7, 4, Eye, At(-x, y, z));
        s.Ellipsoid(new(r, r, r * 0.7f), 7, 4, Eye, At(x, y, z));
        s.Ellipsoid(new(r * 0.45f), 5, 3, Pupil, At(-x, y, z + r * 0.62f));
        s.Ellipsoid(new(r * 0.45f), 5, 3, Pupil, At(x, y, z + r * 0.62f));
    }

    /// <summary>Six legs in two tripods, each tripod one node that swings about the body's centre.</summary>
    private static (MeshShape A, MeshShape B) Legs(float spread, float length, float height, float thick, Color color)
    {
        var a = new MeshShape();
        var b = new MeshShape();
        ReadOnlySpan<float> zs = [0.34f, 0f, -0.34f];
        for (int side = -1; side <= 1; side += 2)
            for (int i = 0; i < 3; i++)
            {
                var target = (i % 2 == 0) == (side < 0) ? a : b;
                float z = zs[i] * spread * 2f;
                float yaw = side * (90f - (i - 1) * 30f);
                // Thigh out and up, shin down to the floor.
                target.Box(new(thick, thick, length), 0f, color, At(side * (spread * 0.55f + length * 0.3f), 0.08f, z, ex: -18, ey: yaw));
                target.Box(new(thick * 0.8f, height, thick * 0.8f), 0f, color, At(side * (spread * 0.55f + length * 0.72f), -height * 0.45f + 0.08f, z + (i - 1) * 0.12f * -1f, ez: side * -12));
            }
        return (a, b);
    }

    private static void WalkLegs(ClipSpec walk, float lift, float swing)
    {
        walk.Track("LegsA", f => new(new(0, MathF.Max(0, Wave(f)) * lift, 0), new(0, Wave(f) * swing, 0), Vector3.One));
        walk.Track("LegsB", f => new(new(0, MathF.Max(0, -Wave(f)) * lift, 0), new(0, -Wave(f) * swing, 0), Vector3.One));
    }

    private static readonly Color BeetleRed = C(0.85f, 0.3f, 0.25f);
    private static readonly Color BeetleDark = C(0.42f, 0.12f, 0.1f);
    private static readonly Color Horn = C(0.3f, 0.1f, 0.08f);

    /// <summary>The grunt: a low, wide beetle with a split shell, a horn and six legs.</summary>
    public static ModelSpec Beetle()
    {
        var shell = new MeshShape()
            .Ellipsoid(new(0.6f, 0.4f, 0.7f), 12, 7, BeetleRed, At(0, 0.06f, -0.06f))
            .Box(new(0.05f, 0.05f, 1.2f), 0f, BeetleDark, At(0, 0.45f, -0.06f))
            .Ellipsoid(new(0.5f, 0.16f, 0.6f), 8, 4, BeetleDark, At(0, -0.12f, -0.06f));
        var head = new MeshShape()
            .Ellipsoid(new(0.32f, 0.26f, 0.26f), 10, 6, BeetleDark, At(0, 0, 0))
            .Cone(0.08f, 0.01f, 0.5f, 8, Horn, At(0, 0.16f, 0.1f, ex: 55))
            .Box(new(0.07f, 0.07f, 0.3f), 0f, Horn, At(-0.14f, -0.1f, 0.26f, ey: 22))
            .Box(new(0.07f, 0.07f, 0.3f), 0f, Horn, At(0.14f, -0.1f, 0.26f, ey: -22));
        Eyes(head, 0.15f, 0.08f, 0.2f, 0.08f);
        var (legsA, legsB) = Legs(0.5f, 0.5f, 0.46f, 0.08f, BeetleDark);
        var spec = new ModelSpec("Beetle");
        spec.Nodes.Add(new PartNode("Body", new(0, 0.55f, 0), shell)
            .Add(new PartNode("Head", new(0, 0.02f, 0.62f), head))
            .Add(new PartNode("LegsA", Vector3.Zero, legsA))
            .Add(new PartNode("LegsB", Vector3.Zero, legsB)));
        var walk = new ClipSpec("Walk", 0.5f).Track("Body", f => new(new(0, MathF.Abs(Wave(f)) * 0.05f, 0), new(0, 0, Wave(f) * 3f), Vector3.One));
        WalkLegs(walk, 0.08f, 14f);
        spec.Clips.Add(new ClipSpec("Idle", 1.6f).Track("Body", f => PoseOffset.Moved(new(0, Wave(f) * 0.02f, 0))));
        spec.Clips.Add(walk);
        spec.Clips.Add(new ClipSpec("Attack", 0.45f)
            .Track("Body", f => PoseOffset.Turned(new(Pulse(f) * 12f, 0, 0)))
            .Track("Head", f => new(new(0, -Pulse(f) * 0.05f, Pulse(f) * 0.28f), new(Pulse(f) * 18f, 0, 0), Vector3.One)));
        spec.Clips.Add(new ClipSpec("Hit", 0.25f).Track("Body", f => new(new(0, 0, -Pulse(f) * 0.12f), new(-Pulse(f) * 14f, 0, 0), Vector3.One)));
        // Flipped on its back, legs up.
        spec.Clips.Add(new ClipSpec("Death", 0.55f)
            .Track("Body", f => new(new(0, Pulse(MathF.Min(1f, f * 1.4f)) * 0.5f - f * 0.15f, 0), new(0, 0, 180f * Ease(f)), Vector3.One))
            .Track("LegsA", f => PoseOffset.Turned(new(0, 0, Wave(f, 3) * 10f)))
            .Track("LegsB", f => PoseOffset.Turned(new(0, 0, -Wave(f, 3) * 10f))));
        return spec;
    }

    private static float Ease(float f) => f * f * (3f - 2f * f);

    private static readonly Color BrutePurple = C(0.55f, 0.25f, 0.65f);
    private static readonly Color BruteDark = C(0.4f, 0.16f, 0.48f);
    private static readonly Color Bone = C(0.95f, 0.85f, 0.75f);

    /// <summary>The brute: a hunched body on short legs, the head low between its shoulders, long arms with big fists.</summary>
    public static ModelSpec Brute() => Ape("Brute", 1f, BrutePurple, BruteDark, Bone, Eye, horns: false);

    private static readonly Color WarlordRed = C(0.62f, 0.12f, 0.14f);
    private static readonly Color WarlordFist = C(0.45f, 0.1f, 0.1f);
    private static readonly Color Gold = C(0.95f, 0.72f, 0.15f);

    /// <summary>The boss: a brute half as big again, armoured, with a golden crest and horns.</summary>
    public static ModelSpec Warlord() => Ape("Warlord", 1.55f, WarlordRed, WarlordFist, C(0.92f, 0.88f, 0.78f), C(1f, 0.95f, 0.3f), horns: true);

    private static ModelSpec Ape(string name, float k, Color skin, Color dark, Color bone, Color eye, bool horns)
    {
        var torso = new MeshShape()
            .Box(new Vector3(1.5f, 1.0f, 1.05f) * k, 0.22f * k, skin, At(0, 0.5f * k, 0, ex: 14))
            .Box(new Vector3(1.0f, 0.6f, 0.3f) * k, 0.12f * k, dark, At(0, 0.38f * k, 0.42f * k, ex: 14))
            .Ellipsoid(new Vector3(0.42f, 0.36f, 0.42f) * k, 10, 6, dark, At(-0.72f * k, 0.9f * k, 0.05f * k))
            .Ellipsoid(new Vector3(0.42f, 0.36f, 0.42f) * k, 10, 6, dark, At(0.72f * k, 0.9f * k, 0.05f * k));
        if (horns)
        {
            torso.Box(new Vector3(1.6f, 0.12f, 1.1f) * k, 0.04f * k, Gold, At(0, 1.0f * k, -0.05f * k, ex: 14));
            torso.Box(new Vector3(0.9f, 0.5f, 0.2f) * k, 0.06f * k, C(0.35f, 0.36f, 0.4f), At(0, 0.45f * k, 0.6f * k, ex: 10));
        }
        var head = new MeshShape()
            .Box(new Vector3(0.62f, 0.5f, 0.55f) * k, 0.12f * k, skin, At(0, 0, 0))
            .Box(new Vector3(0.56f, 0.12f, 0.2f) * k, 0f, bone, At(0, -0.2f * k, 0.22f * k))
            .Box(new Vector3(0.64f, 0.1f, 0.12f) * k, 0f, dark, At(0, 0.12f * k, 0.26f * k));
        Eyes(head, 0.15f * k, 0.02f * k, 0.26f * k, 0.07f * k);
        if (horns)
        {
            head.Cone(0.1f * k, 0.01f, 0.6f * k, 8, bone, At(-0.26f * k, 0.18f * k, 0, ez: 30));
            head.Cone(0.1f * k, 0.01f, 0.6f * k, 8, bone, At(0.26f * k, 0.18f * k, 0, ez: -30));
            head.Box(new Vector3(0.24f, 0.3f, 0.5f) * k, 0.06f * k, Gold, At(0, 0.34f * k, -0.02f * k));
        }
        MeshShape Arm() => new MeshShape()
            .Box(new Vector3(0.38f, 0.7f, 0.4f) * k, 0.12f * k, dark, At(0, -0.3f * k, 0))
            .Box(new Vector3(0.58f, 0.5f, 0.6f) * k, 0.16f * k, horns ? WarlordFist : skin, At(0, -0.85f * k, 0.06f * k))
            .Box(new Vector3(0.5f, 0.1f, 0.12f) * k, 0f, bone, At(0, -0.95f * k, 0.36f * k));
        MeshShape Leg() => new MeshShape()
            .Box(new Vector3(0.42f, 0.55f, 0.46f) * k, 0.12f * k, dark, At(0, -0.25f * k, 0))
            .Box(new Vector3(0.5f, 0.2f, 0.62f) * k, 0f, skin, At(0, -0.55f * k, 0.08f * k));
        var spec = new ModelSpec(name);
        spec.Nodes.Add(new PartNode("Hips", new Vector3(0, 0.65f, 0) * k)
            .Add(new PartNode("Torso", new Vector3(0, 0.05f, 0) * k, torso)
                .Add(new PartNode("Head", new Vector3(0, 0.75f, 0.6f) * k, head))
                .Add(new PartNode("ArmL", new Vector3(-0.95f, 0.9f, 0.1f) * k, Arm()))
                .Add(new PartNode("ArmR", new Vector3(0.95f, 0.9f, 0.1f) * k, Arm())))
            .Add(new PartNode("LegL", new Vector3(-0.42f, 0, -0.05f) * k, Leg()))
            .Add(new PartNode("LegR", new Vector3(0.42f, 0, -0.05f) * k, Leg())));
        spec.Clips.Add(new ClipSpec("Idle", 2f)
            .Track("Torso", f => new(new(0, Wave(f) * 0.03f * k, 0), new(Wave(f) * 2f, 0, 0), Vector3.One))
            .Track("ArmL", f => PoseOffset.Turned(new(Wave(f) * 4f, 0, 0)))
            .Track("ArmR", f => PoseOffset.Turned(new(-Wave(f) * 4f, 0, 0))));
        spec.Clips.Add(new ClipSpec("Walk", 0.8f)
            .Track("Hips", f => PoseOffset.Moved(new(0, MathF.Abs(Wave(f)) * 0.08f * k, 0)))
            .Track("Torso", f => PoseOffset.Turned(new(0, Wave(f) * 6f, Wave(f) * 4f)))
            .Track("ArmL", f => PoseOffset.Turned(new(Wave(f) * 28f, 0, 0)))
            .Track("ArmR", f => PoseOffset.Turned(new(-Wave(f) * 28f, 0, 0)))
            .Track("LegL", f => PoseOffset.Turned(new(-Wave(f) * 24f, 0, 0)))
            .Track("LegR", f => PoseOffset.Turned(new(Wave(f) * 24f, 0, 0))));
        // Both fists go up, then slam down in front.
        static float Raise(float f) => f < 0.55f ? Ease(f / 0.55f) : 1f - Ease((f - 0.55f) / 0.45f) * 1.25f;
        spec.Clips.Add(new ClipSpec("Attack", 0.7f)
            .Track("Torso", f => PoseOffset.Turned(new(-Raise(f) * 10f, 0, 0)))
            .Track("ArmL", f => PoseOffset.Turned(new(-Raise(f) * 140f, 0, Raise(f) * 10f)))
            .Track("ArmR", f => PoseOffset.Turned(new(-Raise(f) * 140f, 0, -Raise(f) * 10f))));
        spec.Clips.Add(new ClipSpec("Hit", 0.3f)
            .Track("Torso", f => PoseOffset.Turned(new(-Pulse(f) * 16f, 0, 0)))
            .Track("Head", f => PoseOffset.Turned(new(-Pulse(f) * 20f, 0, 0))));
        // Falls backwards to the floor.
        spec.Clips.Add(new ClipSpec("Death", 0.65f)
            .Track("Hips", f => PoseOffset.Moved(new(0, -Ease(f) * 0.3f * k, -Ease(f) * 0.3f * k)))
            .Track("Torso", f => PoseOffset.Turned(new(-Ease(f) * 78f, 0, 0)))
            .Track("ArmL", f => PoseOffset.Turned(new(-Ease(f) * 60f, 0, -Ease(f) * 30f)))
            .Track("ArmR", f => PoseOffset.Turned(new(-Ease(f) * 60f, 0, Ease(f) * 30f)))
            .Track("LegL", f => PoseOffset.Turned(new(-Ease(f) * 40f, 0, 0)))
            .Track("LegR", f => PoseOffset.Turned(new(-Ease(f) * 40f, 0, 0))));
        return spec;
    }

    private static readonly Color SpitterYellow = C(0.95f, 0.72f, 0.2f);
    private static readonly Color SpitterBrown = C(0.5f, 0.35f, 0.1f);
    private static readonly Color Venom = C(0.55f, 0.95f, 0.2f);

    /// <summary>The spitter: a tall, thin body on six long legs with a swollen venom sac on its back and a snout.</summary>
    public static ModelSpec Spitter()
    {
        var body = new MeshShape()
            .Ellipsoid(new(0.36f, 0.42f, 0.5f), 12, 7, SpitterYellow, At(0, 0, 0))
            .Ellipsoid(new(0.26f, 0.16f, 0.34f), 8, 4, SpitterBrown, At(0, -0.26f, 0))
            .Box(new(0.5f, 0.05f, 0.05f), 0f, SpitterBrown, At(0, 0.2f, 0.2f))
            .Box(new(0.46f, 0.05f, 0.05f), 0f, SpitterBrown, At(0, 0.28f, -0.02f));
        var sac = new MeshShape()
            .Ellipsoid(new(0.4f, 0.38f, 0.4f), 12, 7, Venom, At(0, 0, 0))
            .Ellipsoid(new(0.16f, 0.08f, 0.16f), 8, 4, C(0.85f, 1f, 0.5f), At(0.1f, 0.32f, 0.06f));
        var snout = new MeshShape()
            .Cone(0.13f, 0.09f, 0.45f, 10, SpitterBrown, At(0, 0, 0, ex: 90))
            .Cylinder(0.11f, 0.06f, 0.02f, 10, Venom, At(0, 0, 0.45f, ex: 90));
        Eyes(snout, 0.12f, 0.1f, 0.08f, 0.075f);
        var (legsA, legsB) = Legs(0.4f, 0.6f, 0.62f, 0.07f, SpitterBrown);
        var spec = new ModelSpec("Spitter");
        spec.Nodes.Add(new PartNode("Body", new(0, 0.78f, 0), body)
            .Add(new PartNode("Sac", new(0, 0.36f, -0.3f), sac))
            .Add(new PartNode("Snout", new(0, 0.2f, 0.38f), snout))
            .Add(new PartNode("LegsA", new(0, -0.12f, 0), legsA))
            .Add(new PartNode("LegsB", new(0, -0.12f, 0), legsB)));
        spec.Clips.Add(new ClipSpec("Idle", 1.2f).Track("Sac", f => new(Vector3.Zero, Vector3.Zero, new Vector3(1f + Wave(f) * 0.06f))));
        var walk = new ClipSpec("Walk", 0.55f)
            .Track("Body", f => PoseOffset.Moved(new(0, MathF.Abs(Wave(f)) * 0.06f, 0)))
            .Track("Sac", f => new(Vector3.Zero, new(Wave(f) * 5f, 0, 0), new Vector3(1f + Wave(f, 2) * 0.04f)));
        WalkLegs(walk, 0.1f, 16f);
        spec.Clips.Add(walk);
        // The sac squeezes and the snout spits.
        spec.Clips.Add(new ClipSpec("Attack", 0.5f)
            .Track("Sac", f => new(Vector3.Zero, Vector3.Zero, new Vector3(1f + (f < 0.6f ? Ease(f / 0.6f) * 0.3f : 0.3f - Ease((f - 0.6f) / 0.4f) * 0.45f))))
            .Track("Snout", f => new(new(0, 0, f > 0.6f ? Pulse((f - 0.6f) / 0.4f) * -0.12f : 0f), new(f < 0.6f ? -Ease(f / 0.6f) * 20f : -20f + Ease((f - 0.6f) / 0.4f) * 20f, 0, 0), Vector3.One)));
        spec.Clips.Add(new ClipSpec("Hit", 0.25f)
            .Track("Body", f => PoseOffset.Turned(new(-Pulse(f) * 14f, 0, Pulse(f) * 6f)))
            .Track("Sac", f => new(Vector3.Zero, Vector3.Zero, new Vector3(1f - Pulse(f) * 0.15f))));
        // The legs give way and the sac bursts flat.
        spec.Clips.Add(new ClipSpec("Death", 0.6f)
            .Track("Body", f => new(new(0, -Ease(f) * 0.5f, 0), new(0, 0, Ease(f) * 25f), Vector3.One))
            .Track("Sac", f => new(Vector3.Zero, Vector3.Zero, new Vector3(1f + Pulse(MathF.Min(1f, f * 2f)) * 0.4f - Ease(f) * 0.7f)))
            .Track("LegsA", f => PoseOffset.Turned(new(0, 0, Ease(f) * 30f)))
            .Track("LegsB", f => PoseOffset.Turned(new(0, 0, -Ease(f) * 30f))));
        return spec;
    }

    private static readonly Color Slate = C(0.3f, 0.33f, 0.4f);
    private static readonly Color SlateLight = C(0.42f, 0.45f, 0.52f);
    private static readonly Color SlateDark = C(0.16f, 0.19f, 0.26f);
    private static readonly Color Glow = C(0.55f, 0.95f, 1f);

    /// <summary>The huge boss: a long armoured walker on eight legs with a deck for riders and a head with glowing eyes.</summary>
    public static ModelSpec Colossus()
    {
        var hull = new MeshShape()
            .Box(new(7.2f, 1.2f, 2.4f), 0.25f, Slate, At(0, 0, 0))
            .Box(new(6.6f, 0.2f, 1.9f), 0.06f, SlateLight, At(0, 0.7f, 0.1f))
            .Box(new(7.4f, 0.18f, 0.3f), 0.05f, SlateDark, At(0, -0.3f, 1.2f))
            .Box(new(7.4f, 0.18f, 0.3f), 0.05f, SlateDark, At(0, -0.3f, -1.2f));
        for (int i = 0; i < 4; i++) hull.Cylinder(0.32f, 0.14f, 0.04f, 10, SlateDark, At(-2.4f + i * 1.6f, 0.86f, 0.2f));
        var head = new MeshShape()
            .Box(new(2.2f, 1.0f, 0.8f), 0.2f, Slate, At(0, 0, 0))
            .Box(new(2.3f, 0.16f, 0.2f), 0.04f, SlateDark, At(0, 0.32f, 0.36f))
            .Ellipsoid(new(0.18f, 0.12f, 0.08f), 8, 4, Glow, At(-0.55f, 0.12f, 0.4f))
            .Ellipsoid(new(0.18f, 0.12f, 0.08f), 8, 4, Glow, At(0.55f, 0.12f, 0.4f));
        MeshShape Legs(bool first)
        {
            var legs = new MeshShape();
            for (int i = 0; i < 8; i++)
            {
                float x = -3f + (i % 4) * 2f, z = i < 4 ? -0.8f : 0.8f;
                if ((((i % 4) + (i < 4 ? 0 : 1)) % 2 == 0) != first) continue;
                legs.Box(new(0.5f, 1.0f, 0.5f), 0.1f, SlateDark, At(x, -0.5f, z + (z > 0 ? 0.25f : -0.25f)));
                legs.Box(new(0.7f, 0.2f, 0.8f), 0.05f, Slate, At(x, -1.0f, z + (z > 0 ? 0.35f : -0.35f)));
            }
            return legs;
        }
        var spec = new ModelSpec("Colossus");
        spec.Nodes.Add(new PartNode("Hull", new(0, 1.6f, 0), hull)
            .Add(new PartNode("Head", new(0, 0.05f, 1.45f), head))
            .Add(new PartNode("LegsA", new(0, -0.5f, 0), Legs(true)))
            .Add(new PartNode("LegsB", new(0, -0.5f, 0), Legs(false))));
        spec.Clips.Add(new ClipSpec("Idle", 2.4f)
            .Track("Hull", f => PoseOffset.Moved(new(0, Wave(f) * 0.04f, 0)))
            .Track("Head", f => PoseOffset.Turned(new(0, Wave(f) * 6f, 0))));
        spec.Clips.Add(new ClipSpec("Walk", 1.2f)
            .Track("Hull", f => new(new(0, MathF.Abs(Wave(f)) * 0.08f, 0), new(0, 0, Wave(f) * 1.5f), Vector3.One))
            .Track("LegsA", f => PoseOffset.Moved(new(0, MathF.Max(0, Wave(f)) * 0.25f, Wave(f) * 0.2f)))
            .Track("LegsB", f => PoseOffset.Moved(new(0, MathF.Max(0, -Wave(f)) * 0.25f, -Wave(f) * 0.2f))));
        spec.Clips.Add(new ClipSpec("Hit", 0.3f).Track("Hull", f => PoseOffset.Turned(new(-Pulse(f) * 4f, 0, 0))));
        return spec;
    }

    // ---- props ---------------------------------------------------------------------------------------------------

    private static readonly Color WallGrey = C(0.5f, 0.51f, 0.57f);
    private static readonly Color FloorGrey = C(0.42f, 0.46f, 0.42f);
    private static readonly Color WaterBlue = C(0.16f, 0.42f, 0.72f);

    /// <summary>
    /// A wall block of unit size (it is scaled to each wall): a panelled body (the "WallPanels" material, mapped in
    /// world units, half a texture a unit) under a capping course.
    /// </summary>
    public static ModelSpec Wall()
    {
        var wall = new MeshShape { PaintColor = WallGrey, PaintName = "WallPanels", PaintTexture = Surfaces.WallPanels(), PaintValues = new() { [MaterialLook.WorldUVProperty] = 0.5f } }
            .Box(new(1f, 0.88f, 1f), 0.03f, WallGrey, At(0, -0.06f, 0))
            .Box(new(1f, 0.12f, 1.04f), 0.03f, C(0.58f, 0.59f, 0.63f), At(0, 0.44f, 0))
            .Box(new(1f, 0.05f, 1.02f), 0.01f, C(0.3f, 0.31f, 0.35f), At(0, -0.475f, 0));
        var spec = new ModelSpec("Wall");
        spec.Nodes.Add(new PartNode("Block", Vector3.Zero, wall));
        return spec;
    }

    /// <summary>A floor slab of unit size, all of it the "FloorPlates" material, mapped in world units (a texture every 4).</summary>
    public static ModelSpec Floor()
    {
        var slab = new MeshShape { PaintColor = FloorGrey, PaintName = "FloorPlates", PaintTexture = Surfaces.FloorPlates(), PaintValues = new() { [MaterialLook.WorldUVProperty] = 0.25f } }
            .Box(Vector3.One, 0f, FloorGrey, At(0, 0, 0));
        var spec = new ModelSpec("Floor");
        spec.Nodes.Add(new PartNode("Slab", Vector3.Zero, slab));
        return spec;
    }

    /// <summary>
    /// A pool of unit size: a dark bed with a few stones, under the "Water" surface (its top spans the texture once,
    /// edge to edge), inside a stone kerb. The surface carries "_Water", so without the water shader the lit program
    /// draws it as opaque moving water; with it (Battle.Look gives the material the content shader) the bed shows
    /// through.
    /// </summary>
    public static ModelSpec Pool()
    {
        var stone = C(0.52f, 0.5f, 0.46f);
        var bedColor = C(0.12f, 0.24f, 0.28f);
        var pebble = C(0.2f, 0.3f, 0.3f);
        var bed = new MeshShape()
            .Box(new(0.9f, 0.7f, 0.9f), 0f, bedColor, At(0, -0.2f, 0))
            .Ellipsoid(new(0.12f, 0.08f, 0.09f), 8, 3, pebble, At(-0.22f, 0.15f, 0.18f))
            .Ellipsoid(new(0.09f, 0.07f, 0.12f), 8, 3, pebble, At(0.25f, 0.15f, -0.2f))
            .Ellipsoid(new(0.16f, 0.06f, 0.1f), 8, 3, C(0.16f, 0.27f, 0.28f), At(0.1f, 0.15f, 0.26f, ey: 30));
        var water = new MeshShape { PaintColor = WaterBlue, PaintName = "Water", PaintValues = new() { [MaterialLook.WaterProperty] = 1f } }
            .Box(new(0.9f, 0.04f, 0.9f), 0f, WaterBlue, At(0, 0.28f, 0));
        var kerb = new MeshShape()
            .Box(new(1f, 1.1f, 0.06f), 0.02f, stone, At(0, 0.05f, 0.47f))
            .Box(new(1f, 1.1f, 0.06f), 0.02f, stone, At(0, 0.05f, -0.47f))
            .Box(new(0.06f, 1.1f, 0.88f), 0.02f, stone, At(0.47f, 0.05f, 0))
            .Box(new(0.06f, 1.1f, 0.88f), 0.02f, stone, At(-0.47f, 0.05f, 0));
        var spec = new ModelSpec("Pool");
        spec.Nodes.Add(new PartNode("Water", Vector3.Zero, water)
            .Add(new PartNode("Bed", Vector3.Zero, bed))
            .Add(new PartNode("Kerb", Vector3.Zero, kerb)));
        return spec;
    }

    private static readonly Color Wood = C(0.62f, 0.44f, 0.24f);
    private static readonly Color WoodDark = C(0.42f, 0.28f, 0.14f);

    /// <summary>A wooden crate of unit size: a framed box with a brace across each side.</summary>
    public static ModelSpec Crate()
    {
        var s = new MeshShape().Box(new(0.92f, 0.92f, 0.92f), 0.02f, Wood, At(0, 0, 0));
        // The frame: twelve edge beams.
        for (int a = -1; a <= 1; a += 2)
            for (int b = -1; b <= 1; b += 2)
            {
                s.Box(new(1f, 0.12f, 0.12f), 0f, WoodDark, At(0, a * 0.44f, b * 0.44f));
                s.Box(new(0.12f, 1f, 0.12f), 0f, WoodDark, At(a * 0.44f, 0, b * 0.44f));
                s.Box(new(0.12f, 0.12f, 1f), 0f, WoodDark, At(a * 0.44f, b * 0.44f, 0));
            }
        // A diagonal brace on each side face.
        s.Box(new(1.15f, 0.1f, 0.04f), 0f, WoodDark, At(0, 0, 0.47f, ez: 45));
        s.Box(new(1.15f, 0.1f, 0.04f), 0f, WoodDark, At(0, 0, -0.47f, ez: -45));
        s.Box(new(0.04f, 0.1f, 1.15f), 0f, WoodDark, At(0.47f, 0, 0, ex: 45));
        s.Box(new(0.04f, 0.1f, 1.15f), 0f, WoodDark, At(-0.47f, 0, 0, ex: -45));
        var spec = new ModelSpec("Crate");
        spec.Nodes.Add(new PartNode("Crate", Vector3.Zero, s));
        return spec;
    }

    /// <summary>An oil drum of unit height and diameter: ribbed, with a hazard band and a lid with a cap.</summary>
    public static ModelSpec Barrel()
    {
        var red = C(0.78f, 0.2f, 0.14f);
        var rim = C(0.35f, 0.36f, 0.38f);
        var s = new MeshShape()
            .Lathe([new(0, -0.5f), new(0.44f, -0.5f), new(0.47f, -0.46f), new(0.47f, 0.46f), new(0.44f, 0.5f), new(0, 0.5f)], 16, red, At(0, 0, 0))
            .Cylinder(0.49f, 0.05f, 0.015f, 16, rim, At(0, -0.2f, 0))
            .Cylinder(0.49f, 0.05f, 0.015f, 16, rim, At(0, 0.2f, 0))
            .Cylinder(0.48f, 0.12f, 0f, 16, C(0.95f, 0.8f, 0.15f), At(0, 0, 0))
            .Cylinder(0.08f, 0.06f, 0.01f, 8, rim, At(0.2f, 0.52f, 0.1f));
        var spec = new ModelSpec("Barrel");
        spec.Nodes.Add(new PartNode("Drum", Vector3.Zero, s));
        return spec;
    }

    // ---- allies ------------------------------------------------------------------------------------------------

    private static readonly Color DroneBlue = C(0.34f, 0.52f, 0.82f);
    private static readonly Color DroneDark = C(0.16f, 0.19f, 0.26f);
    private static readonly Color DroneLight = C(0.88f, 0.91f, 0.95f);

    /// <summary>The wingman drone's airframe, its origin on the ground under it: a rounded pod, a canopy, two arms with ducted rotors.</summary>
    public static ModelSpec Drone()
    {
        var body = new MeshShape()
            .Ellipsoid(new(0.4f, 0.22f, 0.5f), 12, 6, DroneBlue, At(0, 1.6f, 0))
            .Ellipsoid(new(0.18f, 0.1f, 0.2f), 10, 5, Glow, At(0, 1.76f, 0.2f))
            .Box(new(0.36f, 0.06f, 0.16f), 0.02f, DroneDark, At(0, 1.42f, -0.1f));
        for (int side = -1; side <= 1; side += 2)
        {
            body.Box(new(0.62f, 0.07f, 0.14f), 0.025f, DroneDark, At(side * 0.62f, 1.62f, 0));
            // The duct round the rotor, the hub and two blades.
            body.Lathe([new(0.26f, -0.05f), new(0.32f, -0.05f), new(0.33f, 0.05f), new(0.27f, 0.05f), new(0.26f, -0.05f)], 14, DroneLight, At(side * 0.95f, 1.7f, 0));
            body.Cylinder(0.06f, 0.08f, 0.01f, 8, DroneDark, At(side * 0.95f, 1.7f, 0));
            body.Box(new(0.5f, 0.015f, 0.07f), 0f, DroneDark, At(side * 0.95f, 1.72f, 0, ey: 30));
            body.Box(new(0.5f, 0.015f, 0.07f), 0f, DroneDark, At(side * 0.95f, 1.72f, 0, ey: -60));
        }
        var spec = new ModelSpec("Drone");
        spec.Nodes.Add(new PartNode("Airframe", Vector3.Zero, body));
        return spec;
    }

    /// <summary>The drone's gun, about its mount: a ball mount and a barrel along +z.</summary>
    public static ModelSpec DroneGun()
    {
        var gun = new MeshShape()
            .Ellipsoid(new(0.16f, 0.13f, 0.16f), 10, 5, DroneDark, At(0, 0, 0))
            .Cylinder(0.055f, 0.5f, 0.015f, 10, DroneLight, At(0, 0, 0.36f, ex: 90))
            .Cylinder(0.075f, 0.08f, 0.015f, 10, DroneDark, At(0, 0, 0.6f, ex: 90));
        var spec = new ModelSpec("DroneGun");
        spec.Nodes.Add(new PartNode("Gun", Vector3.Zero, gun));
        return spec;
    }

    /// <summary>The guardian orb: a glowing core in an armoured cage with a ring round its middle.</summary>
    public static ModelSpec Orb()
    {
        var orb = new MeshShape()
            .Ellipsoid(new(0.3f), 12, 7, Glow, At(0, 0, 0))
            .Lathe([new(0.44f, -0.05f), new(0.54f, -0.04f), new(0.54f, 0.04f), new(0.44f, 0.05f), new(0.44f, -0.05f)], 18, DroneBlue, At(0, 0, 0));
        // Four curved ribs of the cage, top to bottom.
        for (int i = 0; i < 4; i++)
            orb.Lathe([new(0.001f, -0.42f), new(0.08f, -0.38f), new(0.08f, 0.38f), new(0.001f, 0.42f)], 4, DroneLight, At(MathF.Cos(i * Tau / 4) * 0.32f, 0, MathF.Sin(i * Tau / 4) * 0.32f, ey: i * 90));
        var spec = new ModelSpec("Orb");
        spec.Nodes.Add(new PartNode("Orb", Vector3.Zero, orb));
        return spec;
    }

    // ---- level objects -----------------------------------------------------------------------------------------

    private static readonly Color ChestWood = C(0.55f, 0.34f, 0.16f);
    private static readonly Color ChestWoodLight = C(0.62f, 0.4f, 0.2f);
    private static readonly Color Brass = C(0.9f, 0.75f, 0.3f);

    /// <summary>The chest's body, standing on y = 0: planks in a brass-bound frame with a lock plate.</summary>
    public static ModelSpec ChestBase()
    {
        var s = new MeshShape()
            .Box(new(1.4f, 0.8f, 0.9f), 0.05f, ChestWood, At(0, 0.4f, 0))
            .Box(new(1.44f, 0.1f, 0.94f), 0.02f, Brass, At(0, 0.74f, 0))
            .Box(new(1.44f, 0.08f, 0.94f), 0.02f, Brass, At(0, 0.06f, 0))
            .Box(new(0.1f, 0.8f, 0.95f), 0.02f, Brass, At(-0.5f, 0.4f, 0))
            .Box(new(0.1f, 0.8f, 0.95f), 0.02f, Brass, At(0.5f, 0.4f, 0))
            .Box(new(0.24f, 0.28f, 0.06f), 0.03f, Brass, At(0, 0.62f, 0.47f))
            .Box(new(0.06f, 0.1f, 0.02f), 0f, DroneDark, At(0, 0.6f, 0.505f));
        for (int i = 0; i < 3; i++) s.Box(new(1.38f, 0.015f, 0.02f), 0f, C(0.4f, 0.24f, 0.1f), At(0, 0.2f + i * 0.18f, 0.455f));
        var spec = new ModelSpec("ChestBase");
        spec.Nodes.Add(new PartNode("Base", Vector3.Zero, s));
        return spec;
    }

    /// <summary>The chest's lid about its hinge at the back edge: a rounded top, bound in brass.</summary>
    public static ModelSpec ChestLid()
    {
        var s = new MeshShape()
            .Box(new(1.42f, 0.16f, 0.92f), 0.04f, ChestWoodLight, At(0, 0.08f, 0.45f))
            .Ellipsoid(new(0.66f, 0.14f, 0.42f), 12, 4, ChestWoodLight, At(0, 0.16f, 0.45f))
            .Box(new(0.1f, 0.3f, 0.96f), 0.03f, Brass, At(-0.5f, 0.14f, 0.45f))
            .Box(new(0.1f, 0.3f, 0.96f), 0.03f, Brass, At(0.5f, 0.14f, 0.45f));
        var spec = new ModelSpec("ChestLid");
        spec.Nodes.Add(new PartNode("Lid", Vector3.Zero, s));
        return spec;
    }

    private static readonly Color StationTeal = C(0.16f, 0.55f, 0.6f);
    private static readonly Color StationGlow = C(0.35f, 0.9f, 1f);
    private static readonly Color Hazard = C(0.95f, 0.8f, 0.2f);

    /// <summary>The repair station: a bevelled pad with a glowing ring and two posts carrying the arm.</summary>
    public static ModelSpec Station()
    {
        var s = new MeshShape()
            .Box(new(3.2f, 0.1f, 3.2f), 0.04f, StationTeal, At(0, 0.05f, 0))
            .Lathe([new(0.62f, 0f), new(0.8f, 0f), new(0.8f, 0.03f), new(0.62f, 0.03f), new(0.62f, 0f)], 24, StationGlow, At(0, 0.1f, 0))
            .Cylinder(0.4f, 0.03f, 0.01f, 20, C(0.1f, 0.3f, 0.34f), At(0, 0.115f, 0));
        for (int side = -1; side <= 1; side += 2)
        {
            s.Box(new(0.4f, 0.16f, 0.4f), 0.04f, Slate, At(side * 1.75f, 0.08f, 0));
            s.Box(new(0.26f, 1.8f, 0.26f), 0.05f, SlateLight, At(side * 1.75f, 0.98f, 0));
            s.Box(new(0.34f, 0.12f, 0.34f), 0.03f, Hazard, At(side * 1.75f, 1.84f, 0));
        }
        var spec = new ModelSpec("Station");
        spec.Nodes.Add(new PartNode("Pad", Vector3.Zero, s));
        return spec;
    }

    /// <summary>The station's arm across the posts, about its centre: a yellow girder with an emitter underneath.</summary>
    public static ModelSpec StationArm()
    {
        var s = new MeshShape()
            .Box(new(3.8f, 0.18f, 0.28f), 0.04f, Hazard, At(0, 0, 0))
            .Box(new(3.6f, 0.05f, 0.3f), 0.01f, DroneDark, At(0, 0.1f, 0))
            .Cylinder(0.16f, 0.14f, 0.03f, 12, SlateDark, At(0, -0.14f, 0))
            .Ellipsoid(new(0.1f, 0.06f, 0.1f), 8, 3, StationGlow, At(0, -0.22f, 0));
        var spec = new ModelSpec("StationArm");
        spec.Nodes.Add(new PartNode("Arm", Vector3.Zero, s));
        return spec;
    }

    private static readonly Color Iron = C(0.35f, 0.36f, 0.4f);

    /// <summary>
    /// One corner post of the prison's cage, about its centre: an iron post 2.2 high with the thin bars of one side
    /// along its +x, up to the next post 2.4 away (the posts are turned round the cage, and go when it breaks).
    /// </summary>
    public static ModelSpec PrisonBar()
    {
        var s = new MeshShape()
            .Box(new(0.2f, 2.2f, 0.2f), 0.04f, Iron, At(0, 0, 0))
            .Box(new(0.3f, 0.14f, 0.3f), 0.03f, SlateDark, At(0, -1.03f, 0))
            .Box(new(0.26f, 0.06f, 0.26f), 0.02f, SlateDark, At(0, 0.3f, 0))
            .Box(new(2.4f, 0.08f, 0.08f), 0.02f, SlateDark, At(1.2f, 0.3f, 0));
        for (int i = 1; i < 6; i++) s.Box(new(0.06f, 2.1f, 0.06f), 0f, Iron, At(i * 0.4f, 0, 0));
        var spec = new ModelSpec("PrisonBar");
        spec.Nodes.Add(new PartNode("Bar", Vector3.Zero, s));
        return spec;
    }

    /// <summary>The prison's roof, about its centre: a plate with a raised middle.</summary>
    public static ModelSpec PrisonRoof()
    {
        var s = new MeshShape()
            .Box(new(2.7f, 0.12f, 2.7f), 0.04f, C(0.3f, 0.31f, 0.35f), At(0, 0, 0))
            .Box(new(2.2f, 0.08f, 2.2f), 0.03f, Iron, At(0, 0.09f, 0));
        var spec = new ModelSpec("PrisonRoof");
        spec.Nodes.Add(new PartNode("Roof", Vector3.Zero, s));
        return spec;
    }

    /// <summary>A trap plate of unit size (scaled to each trap): a dark grate with hazard stripes across its top.</summary>
    public static ModelSpec TrapPlate()
    {
        var s = new MeshShape().Box(new(1f, 0.6f, 1f), 0f, C(0.2f, 0.2f, 0.22f), At(0, -0.2f, 0));
        // Hazard stripes across the top, a little proud of it, and a grate of slots between them.
        for (int i = 0; i < 5; i++)
            s.Box(new(0.9f, 0.02f, 0.09f), 0f, i % 2 == 0 ? Hazard : C(0.12f, 0.12f, 0.12f), At(0, 0.105f, -0.36f + i * 0.18f));
        var spec = new ModelSpec("TrapPlate");
        spec.Nodes.Add(new PartNode("Plate", Vector3.Zero, s));
        return spec;
    }

    /// <summary>The health drop, standing on y = 0: a white case with a blue cross and a handle.</summary>
    public static ModelSpec HealthKit()
    {
        var blue = C(0.1f, 0.75f, 0.9f);
        var s = new MeshShape()
            .Box(new(0.6f, 0.5f, 0.42f), 0.08f, C(0.95f, 0.95f, 0.95f), At(0, 0.27f, 0))
            .Box(new(0.42f, 0.12f, 0.44f), 0.02f, blue, At(0, 0.27f, 0))
            .Box(new(0.12f, 0.38f, 0.44f), 0.02f, blue, At(0, 0.27f, 0))
            .Box(new(0.3f, 0.06f, 0.08f), 0.02f, C(0.3f, 0.3f, 0.32f), At(0, 0.56f, 0));
        var spec = new ModelSpec("HealthKit");
        spec.Nodes.Add(new PartNode("Kit", Vector3.Zero, s));
        return spec;
    }

    /// <summary>The coin drop, standing on edge on y = 0: a gold disc with a raised rim and a stamped centre.</summary>
    public static ModelSpec Coin()
    {
        var s = new MeshShape()
            .Lathe([new(0, -0.03f), new(0.24f, -0.03f), new(0.26f, -0.015f), new(0.26f, 0.015f), new(0.24f, 0.03f), new(0, 0.03f)], 18, Gold, At(0, 0.3f, 0, ex: 90))
            .Cylinder(0.13f, 0.07f, 0.01f, 12, C(1f, 0.86f, 0.35f), At(0, 0.3f, 0, ex: 90));
        var spec = new ModelSpec("Coin");
        spec.Nodes.Add(new PartNode("Coin", Vector3.Zero, s));
        return spec;
    }

    /// <summary>The hostage, standing on y = 0: a small figure in a blue jumpsuit with a white helmet and a backpack.</summary>
    public static ModelSpec Hostage()
    {
        var suit = C(0.35f, 0.6f, 0.95f);
        var suitDark = C(0.2f, 0.36f, 0.62f);
        var skin = C(0.96f, 0.82f, 0.68f);
        var s = new MeshShape()
            .Box(new(0.16f, 0.55f, 0.2f), 0.05f, suitDark, At(-0.11f, 0.28f, 0))
            .Box(new(0.16f, 0.55f, 0.2f), 0.05f, suitDark, At(0.11f, 0.28f, 0))
            .Box(new(0.2f, 0.08f, 0.28f), 0.03f, DroneDark, At(-0.11f, 0.04f, 0.03f))
            .Box(new(0.2f, 0.08f, 0.28f), 0.03f, DroneDark, At(0.11f, 0.04f, 0.03f))
            .Box(new(0.46f, 0.55f, 0.3f), 0.1f, suit, At(0, 0.8f, 0))
            .Box(new(0.34f, 0.36f, 0.16f), 0.05f, SlateDark, At(0, 0.84f, -0.22f))
            .Box(new(0.13f, 0.5f, 0.14f), 0.05f, suit, At(-0.3f, 0.78f, 0.02f, ez: -8))
            .Box(new(0.13f, 0.5f, 0.14f), 0.05f, suit, At(0.3f, 0.78f, 0.02f, ez: 8))
            .Ellipsoid(new(0.16f, 0.17f, 0.16f), 10, 6, skin, At(0, 1.24f, 0))
            .Ellipsoid(new(0.19f, 0.12f, 0.19f), 10, 4, C(0.95f, 0.95f, 0.92f), At(0, 1.33f, -0.01f))
            .Ellipsoid(new(0.025f), 5, 3, Pupil, At(-0.06f, 1.26f, 0.15f))
            .Ellipsoid(new(0.025f), 5, 3, Pupil, At(0.06f, 1.26f, 0.15f));
        var spec = new ModelSpec("Hostage");
        spec.Nodes.Add(new PartNode("Figure", Vector3.Zero, s));
        return spec;
    }

    /// <summary>
    /// The evacuation helicopter, about its cabin's middle: a rounded cabin with windows, a tail boom with a fin, skids,
    /// and a main and a tail rotor that turn in its "Idle" motion.
    /// </summary>
    public static ModelSpec Helicopter()
    {
        var body = C(0.32f, 0.36f, 0.42f);
        var glass = C(0.55f, 0.8f, 0.95f);
        var cabin = new MeshShape()
            .Ellipsoid(new(0.62f, 0.7f, 1.05f), 14, 8, body, At(0, 0, 0))
            .Ellipsoid(new(0.5f, 0.4f, 0.5f), 12, 6, glass, At(0, 0.12f, 0.62f))
            .Box(new(0.1f, 0.3f, 0.5f), 0.03f, glass, At(-0.58f, 0.12f, 0.05f))
            .Box(new(0.1f, 0.3f, 0.5f), 0.03f, glass, At(0.58f, 0.12f, 0.05f))
            .Cone(0.22f, 0.08f, 1.9f, 10, body, At(0, 0.15f, -0.85f, ex: -90))
            .Box(new(0.06f, 0.55f, 0.35f), 0.02f, Hazard, At(0, 0.45f, -2.6f))
            .Cylinder(0.14f, 0.22f, 0.04f, 10, SlateDark, At(0, 0.72f, 0))
            .Box(new(0.08f, 0.08f, 1.8f), 0.02f, SlateDark, At(-0.5f, -0.82f, 0.05f))
            .Box(new(0.08f, 0.08f, 1.8f), 0.02f, SlateDark, At(0.5f, -0.82f, 0.05f))
            .Box(new(0.05f, 0.3f, 0.05f), 0f, SlateDark, At(-0.42f, -0.62f, 0.45f, ez: 20))
            .Box(new(0.05f, 0.3f, 0.05f), 0f, SlateDark, At(0.42f, -0.62f, 0.45f, ez: -20))
            .Box(new(0.05f, 0.3f, 0.05f), 0f, SlateDark, At(-0.42f, -0.62f, -0.35f, ez: 20))
            .Box(new(0.05f, 0.3f, 0.05f), 0f, SlateDark, At(0.42f, -0.62f, -0.35f, ez: -20));
        var rotor = new MeshShape()
            .Cylinder(0.1f, 0.1f, 0.02f, 8, SlateDark, At(0, 0, 0))
            .Box(new(4.4f, 0.04f, 0.22f), 0.01f, C(0.15f, 0.15f, 0.15f), At(0, 0.04f, 0))
            .Box(new(0.22f, 0.04f, 4.4f), 0.01f, C(0.15f, 0.15f, 0.15f), At(0, 0.04f, 0));
        var tailRotor = new MeshShape()
            .Box(new(0.03f, 0.7f, 0.09f), 0f, C(0.15f, 0.15f, 0.15f), At(0, 0, 0))
            .Box(new(0.03f, 0.09f, 0.7f), 0f, C(0.15f, 0.15f, 0.15f), At(0, 0, 0));
        var spec = new ModelSpec("Helicopter");
        spec.Nodes.Add(new PartNode("Cabin", Vector3.Zero, cabin)
            .Add(new PartNode("MainRotor", new(0, 0.86f, 0), rotor))
            .Add(new PartNode("TailRotor", new(0.08f, 0.45f, -2.62f), tailRotor)));
        spec.Clips.Add(new ClipSpec("Idle", 0.5f)
            .Track("MainRotor", f => PoseOffset.Turned(new(0, f * 360f, 0)))
            .Track("TailRotor", f => PoseOffset.Turned(new(f * 720f, 0, 0))));
        return spec;
    }

    /// <summary>The helicopter's landing pad, on y = 0: a round plate with a lit rim and a white H.</summary>
    public static ModelSpec HeliPad()
    {
        var white = C(0.95f, 0.95f, 0.95f);
        var s = new MeshShape()
            .Cylinder(1.3f, 0.04f, 0.01f, 24, C(0.25f, 0.27f, 0.3f), At(0, 0.02f, 0))
            .Lathe([new(1.18f, 0f), new(1.26f, 0f), new(1.26f, 0.012f), new(1.18f, 0.012f), new(1.18f, 0f)], 24, Hazard, At(0, 0.04f, 0))
            .Box(new(0.2f, 0.02f, 1.2f), 0f, white, At(-0.4f, 0.05f, 0))
            .Box(new(0.2f, 0.02f, 1.2f), 0f, white, At(0.4f, 0.05f, 0))
            .Box(new(0.6f, 0.02f, 0.2f), 0f, white, At(0, 0.05f, 0));
        var spec = new ModelSpec("HeliPad");
        spec.Nodes.Add(new PartNode("Pad", Vector3.Zero, s));
        return spec;
    }

    /// <summary>A weapon pickup's pad, on y = 0: a bevelled hexagonal plinth with a glowing ring.</summary>
    public static ModelSpec PickupPad()
    {
        var s = new MeshShape()
            .Lathe([new(0, 0), new(0.7f, 0), new(0.7f, 0.06f), new(0.62f, 0.12f), new(0, 0.12f)], 6, SlateDark, At(0, 0, 0))
            .Lathe([new(0.4f, 0.12f), new(0.5f, 0.12f), new(0.5f, 0.14f), new(0.4f, 0.14f), new(0.4f, 0.12f)], 18, Glow, At(0, 0, 0));
        var spec = new ModelSpec("PickupPad");
        spec.Nodes.Add(new PartNode("Pad", Vector3.Zero, s));
        return spec;
    }

    /// <summary>A pickup's crystal, about its middle: a cut gem of unit height with a pale tip.</summary>
    public static ModelSpec Crystal(string name, Color color)
    {
        var pale = new Color(MathF.Min(1f, color.R * 0.5f + 0.5f), MathF.Min(1f, color.G * 0.5f + 0.5f), MathF.Min(1f, color.B * 0.5f + 0.5f), 1f);
        var s = new MeshShape()
            .Lathe([new(0, -0.5f), new(0.3f, -0.1f), new(0.34f, 0.05f), new(0, 0.5f)], 6, color, At(0, 0, 0))
            .Lathe([new(0, 0.28f), new(0.1f, 0.3f), new(0, 0.52f)], 6, pale, At(0, 0, 0));
        var spec = new ModelSpec(name);
        spec.Nodes.Add(new PartNode("Gem", Vector3.Zero, s));
        return spec;
    }
}
