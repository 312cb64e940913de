/*
 * Builds random scenes of 300 colliders and checks that the physics queries give the same results
 * with PhysicsWorld.UseBroadphase on as with it off. The theory disturbs the scene over four
 * rounds and fires 150 sets of queries in each, handing them as closures to the Same helpers,
 * which run them once with the switch on and once through Brute. That switch is static state, so
 * the code that clears it sets it back in a finally block, and a failed assertion or a throwing
 * query does not leave later queries running without the tree.
 */
using System.Numerics;
using static GearHawks.Engine.Tests.Physics.PhysicsScene;
using P = GearHawks.Engine.Physics;

namespace GearHawks.Engine.Tests.Physics;

/// <summary>On random scenes the tree must answer exactly what a pass over every collider answers.</summary>
public class BroadphasePropertyTests
{
    /// <summary>
    /// The scene depends on the order of the draws as much as on the seed, so adding, removing or
    /// moving an rng call changes what the seeds 1 to 3 test.
    /// </summary>
    private static Collider RandomCollider(Random rng)
    {
        var pos = V(Next(rng, -30, 30), Next(rng, -5, 5), Next(rng, -30, 30));
        var rot = Quat.Euler(Next(rng, -180, 180), Next(rng, -180, 180), Next(rng, -180, 180));
        var scale = V(Next(rng, 0.5f, 2), Next(rng, 0.5f, 2), Next(rng, 0.5f, 2));
        // Layers 0 to 3 correspond to the four bits of the random masks used below, so a mask such
        // as 5 selects layers 0 and 2 and leaves the others out.
        int layer = rng.Next(4);
        Collider c = rng.Next(3) switch
        {
            0 => Sphere(pos, Next(rng, 0.1f, 2), layer, scale),
            1 => Box(pos, V(Next(rng, 0.1f, 4), Next(rng, 0.1f, 4), Next(rng, 0.1f, 4)), rot, layer, scale),
            _ => Capsule(pos, Next(rng, 0.1f, 1.5f), Next(rng, 0.2f, 5), rot, layer, scale),
        };
        // About one collider in four is a trigger, so both paths also have to agree on how
        // triggers are treated.
        c.IsTrigger = rng.Next(4) == 0;
        return c;
    }

    /// <summary>
    /// Scales a draw from 0 up to 1 onto the range: lo -30, hi 30 and a draw of 0.25 give -15.
    /// </summary>
    private static float Next(Random rng, float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);

    /// <summary>
    /// The y part is kept small because the scene is about 60 wide but only 10 high, and a steep
    /// cast would soon leave it. The added 1e-3 on x keeps a draw of three zeros from reaching
    /// Normalize as a zero vector, which would give NaN.
    /// </summary>
    private static Vector3 Dir(Random rng) => Vector3.Normalize(V(Next(rng, -1, 1), Next(rng, -0.3f, 0.3f), Next(rng, -1, 1)) + V(1e-3f, 0, 0));

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Tree_answers_equal_brute_force_on_random_scenes(int seed)
    {
        Fresh();
        var rng = new Random(seed);
        var colliders = new List<Collider>();
        for (int i = 0; i < 300; i++) colliders.Add(RandomCollider(rng));
        // The two paths need separate buffers, since the second run would otherwise overwrite the
        // first before they are compared. Equal lengths mean that a full buffer cuts both at the
        // same size.
        var a = new RaycastHit[24];
        var b = new RaycastHit[24];
        var oa = new Collider[24];
        var ob = new Collider[24];

        for (int round = 0; round < 4; round++)
        {
            // Move, disable and re-enable some, so the tree is updated incrementally between rounds.
            foreach (var c in colliders)
            {
                if (rng.Next(3) == 0) c.Transform.Position += V(Next(rng, -3, 3), 0, Next(rng, -3, 3));
                if (rng.Next(10) == 0) c.Enabled = !c.Enabled;
                // The tree keeps each subtree's layers for masked queries; a layer change must reach it.
                if (rng.Next(8) == 0) c.GameObject.Layer = rng.Next(4);
            }
            for (int q = 0; q < 150; q++)
            {
                // Origins reach 5 units past the range in which the centres were drawn, so some
                // queries begin outside the scene.
                var o = V(Next(rng, -35, 35), Next(rng, -4, 4), Next(rng, -35, 35));
                var d = Dir(rng);
                // Short sweeps (a frame's step) are walked as their bounding box, long ones by the slab test.
                float max = rng.Next(2) == 0 ? Next(rng, 0.01f, 1.2f) : Next(rng, 1, 60), r = Next(rng, 0, 1.5f);
                // Half the queries see all layers, as -1 has each bit set; the rest use a mask
                // from 1 to 15, so at least one layer is selected.
                int mask = rng.Next(2) == 0 ? -1 : rng.Next(1, 16);
                var p2 = o + V(Next(rng, -1, 1), Next(rng, -1, 1), Next(rng, -1, 1));
                var half = V(Next(rng, 0, 1.5f), Next(rng, 0, 1.5f), Next(rng, 0, 1.5f));
                var rot = Quat.Euler(0, Next(rng, -180, 180), 0);

                // The closure runs twice, so it must not draw from rng itself; all its inputs are
                // drawn beforehand, or the two paths would answer different questions.
                Same(() => (P.SphereCast(o, r, d, out var h, max, mask), h));
                Same(() => (P.Raycast(o, d, out var h, max, mask), h));
                Same(() => (P.CapsuleCast(o, p2, r, d, out var h, max, mask), h));
                Same(() => (P.BoxCast(o, half, d, out var h, rot, max, mask), h));
                // The yes/no casts stop at the first collider met; they must still answer what the nearest search does.
                SameAnswer(P.SphereCast(o, r, d, out _, max, mask), () => P.SphereCast(o, r, d, max, mask));
                SameAnswer(P.Raycast(o, d, out _, max, mask), () => P.Raycast(o, d, max, mask));
                SameAnswer(P.CapsuleCast(o, p2, r, d, out _, max, mask), () => P.CapsuleCast(o, p2, r, d, max, mask));
                SameAnswer(P.BoxCast(o, half, d, out _, rot, max, mask), () => P.BoxCast(o, half, d, rot, max, mask));
                // The ray and the sphere walked together answer what each answers alone, on masks that may share layers.
                int rayMask = rng.Next(1, 16), sphereMask = rng.Next(0, 16);
                // The sphere's mask can be 0, which selects no layer at all, while the ray's mask
                // has at least one bit set.
                SameAsApart(o, r, d, max, rayMask, sphereMask);
                SameAll(() => P.SphereCastAll(o, r, d, a, max, mask), () => P.SphereCastAll(o, r, d, b, max, mask), a, b);
                SameAll(() => P.CapsuleCastAll(o, p2, r, d, a, max, mask), () => P.CapsuleCastAll(o, p2, r, d, b, max, mask), a, b);
                SameAll(() => P.BoxCastAll(o, half, d, a, rot, max, mask), () => P.BoxCastAll(o, half, d, b, rot, max, mask), a, b);
                // Tripling the radius, to at most 4.5, makes it likelier that an overlap finds
                // several colliders and so tests their order too.
                SameOverlap(() => P.OverlapSphere(o, r * 3, oa, mask), () => P.OverlapSphere(o, r * 3, ob, mask), oa, ob);
                SameOverlap(() => P.OverlapBox(o, half * 3, oa, rot, mask), () => P.OverlapBox(o, half * 3, ob, rot, mask), oa, ob);
                // The yes/no overlap stops at the first collider found; it must answer what the full overlap does.
                SameAnswer(P.OverlapCapsule(o, p2, r, oa, mask) > 0, () => P.CheckCapsule(o, p2, r, mask));
            }
        }
    }

    /// <summary>
    /// Takes the two separate casts, made with the tree on, as the expected answer, then holds the
    /// combined query to it both with the tree and without.
    /// </summary>
    private static void SameAsApart(Vector3 o, float r, Vector3 d, float max, int rayMask, int sphereMask)
    {
        bool ray = P.Raycast(o, d, out var rayHit, max, rayMask);
        bool sphere = P.SphereCast(o, r, d, out var sphereHit, max, sphereMask);
        foreach (bool brute in new[] { false, true })
        {
            PhysicsWorld.UseBroadphase = !brute;
            try
            {
                bool any = P.RaycastAndSphereCast(o, r, d, max, rayMask, sphereMask, out bool rayBoth, out var rayBothHit, out bool sphereBoth, out var sphereBothHit);
                Assert.Equal(ray || sphere, any);
                Assert.Equal(ray, rayBoth);
                Assert.Equal(sphere, sphereBoth);
                // The hits are compared as whole values, after a miss as well, so the combined
                // query has to leave the same RaycastHit behind as the single cast.
                Assert.Equal(rayHit, rayBothHit);
                Assert.Equal(sphereHit, sphereBothHit);
            }
            finally { PhysicsWorld.UseBroadphase = true; }
        }
    }

    /// <summary>
    /// Sets the switch to true afterwards instead of to its former value, so calling this inside a
    /// block that has turned the tree off would turn it on again for the rest of that block.
    /// </summary>
    private static T Brute<T>(Func<T> query)
    {
        PhysicsWorld.UseBroadphase = false;
        try { return query(); }
        finally { PhysicsWorld.UseBroadphase = true; }
    }

    private static void Same(Func<(bool Hit, RaycastHit Info)> query)
    {
        var tree = query();
        var brute = Brute(query);
        Assert.Equal(brute.Hit, tree.Hit);
        Assert.Same(brute.Info.Collider, tree.Info.Collider);
        // Compared without a tolerance: both paths have to arrive at the very same float.
        Assert.Equal(brute.Info.Distance, tree.Info.Distance);
    }

    /// <summary>
    /// The caller has already worked out nearest with the tree on, so three answers must match: the
    /// nearest search, the yes/no query with the tree, and the yes/no query without it.
    /// </summary>
    private static void SameAnswer(bool nearest, Func<bool> any)
    {
        Assert.Equal(nearest, any());
        Assert.Equal(nearest, Brute(any));
    }

    /// <summary>
    /// The two closures ask the same question and differ only in the buffer they fill. Entries are
    /// compared index by index, so the order of the hits must agree as well as the set.
    /// </summary>
    private static void SameAll(Func<int> tree, Func<int> brute, RaycastHit[] a, RaycastHit[] b)
    {
        int n = tree();
        int m = Brute(brute);
        Assert.Equal(m, n);
        for (int i = 0; i < n; i++)
        {
            Assert.Same(b[i].Collider, a[i].Collider);
            Assert.Equal(b[i].Distance, a[i].Distance);
        }
    }

    private static void SameOverlap(Func<int> tree, Func<int> brute, Collider[] a, Collider[] b)
    {
        int n = tree();
        int m = Brute(brute);
        Assert.Equal(m, n);
        for (int i = 0; i < n; i++) Assert.Same(b[i], a[i]);
    }
}
