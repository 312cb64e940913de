/*
 * Checks which colliders the overlap queries report, in what order, and how the result buffer
 * limits them. A helper maps a query kind to a sphere, box or capsule overlap of fixed size, so
 * one set of cases can run against several query shapes. Tests reset the runtime, build colliders
 * through the scene builders, query, then compare the returned count and the filled slots. The
 * last test also covers a ray cast, because long lists need ordering there too, by distance
 * instead of id.
 */
using System.Numerics;
using static GearHawks.Engine.Tests.Physics.CastTests;
using static GearHawks.Engine.Tests.Physics.PhysicsScene;
using P = GearHawks.Engine.Physics;

namespace GearHawks.Engine.Tests.Physics;

public class OverlapTests
{
    public enum QueryKind { Sphere, Box, Capsule }

    /// <summary>
    /// The capsule's segment runs 0.5 below to 0.5 above the centre and its radius adds 0.5, so it
    /// reaches 1 along y but 0.5 sideways like the others. The default mask of -1 has every bit set
    /// and so selects all layers.
    /// </summary>
    private static int Overlap(QueryKind kind, Vector3 c, Collider[] results, int mask = -1) => kind switch
    {
        QueryKind.Sphere => P.OverlapSphere(c, 0.5f, results, mask),
        QueryKind.Box => P.OverlapBox(c, V(0.5f, 0.5f, 0.5f), results, Quaternion.Identity, mask),
        _ => P.OverlapCapsule(c - V(0, 0.5f, 0), c + V(0, 0.5f, 0), 0.5f, results, mask),
    };

    // Query shapes reach 0.5 beside their centre; the turned box reaches √2 along x.
    [Theory]
    [InlineData(QueryKind.Sphere, TargetKind.Sphere, 0f, true)]
    [InlineData(QueryKind.Sphere, TargetKind.Sphere, 1.499f, true)]
    [InlineData(QueryKind.Sphere, TargetKind.Sphere, 1.51f, false)]
    [InlineData(QueryKind.Sphere, TargetKind.Box, 1.499f, true)]
    [InlineData(QueryKind.Sphere, TargetKind.Box, 1.51f, false)]
    [InlineData(QueryKind.Sphere, TargetKind.Capsule, 1.499f, true)]
    [InlineData(QueryKind.Sphere, TargetKind.Capsule, 1.51f, false)]
    [InlineData(QueryKind.Sphere, TargetKind.BoxTurned45, 1.9f, true)]
    [InlineData(QueryKind.Sphere, TargetKind.BoxTurned45, 1.93f, false)]
    [InlineData(QueryKind.Sphere, TargetKind.CapsuleLyingX, 3.49f, true)]
    [InlineData(QueryKind.Sphere, TargetKind.CapsuleLyingX, 3.51f, false)]
    [InlineData(QueryKind.Box, TargetKind.Sphere, 1.499f, true)]
    [InlineData(QueryKind.Box, TargetKind.Sphere, 1.51f, false)]
    [InlineData(QueryKind.Box, TargetKind.Box, 0f, true)]
    [InlineData(QueryKind.Box, TargetKind.Box, 1.499f, true)]
    [InlineData(QueryKind.Box, TargetKind.Box, 1.51f, false)]
    [InlineData(QueryKind.Box, TargetKind.BoxTurned45, 1.9f, true)]
    [InlineData(QueryKind.Box, TargetKind.BoxTurned45, 1.93f, false)]
    [InlineData(QueryKind.Box, TargetKind.Capsule, 1.499f, true)]
    [InlineData(QueryKind.Box, TargetKind.Capsule, 1.51f, false)]
    [InlineData(QueryKind.Box, TargetKind.BoxScaledTurned, 1.49f, true)]
    [InlineData(QueryKind.Box, TargetKind.BoxScaledTurned, 1.51f, false)]
    [InlineData(QueryKind.Capsule, TargetKind.Sphere, 1.499f, true)]
    [InlineData(QueryKind.Capsule, TargetKind.Sphere, 1.51f, false)]
    [InlineData(QueryKind.Capsule, TargetKind.Box, 1.499f, true)]
    [InlineData(QueryKind.Capsule, TargetKind.Box, 1.51f, false)]
    [InlineData(QueryKind.Capsule, TargetKind.Capsule, 1.499f, true)]
    [InlineData(QueryKind.Capsule, TargetKind.Capsule, 1.51f, false)]
    [InlineData(QueryKind.Capsule, TargetKind.BoxTurned45, 1.9f, true)]
    [InlineData(QueryKind.Capsule, TargetKind.BoxTurned45, 1.93f, false)]
    public void Overlap_queries_find_each_shape_up_to_touching(QueryKind query, TargetKind target, float x, bool overlaps)
    {
        Fresh();
        var c = Build(target);
        // There is one collider but two slots, so reporting it twice would give a count of 2 and
        // fail.
        var results = new Collider[2];
        int n = Overlap(query, V(x, 0, 10), results);
        Assert.Equal(overlaps ? 1 : 0, n);
        if (overlaps) Assert.Same(c, results[0]);
        // The yes-or-no check gets the same segment and radius that the helper builds, so the two
        // answers must agree.
        if (query == QueryKind.Capsule) Assert.Equal(overlaps, P.CheckCapsule(V(x, -0.5f, 10), V(x, 0.5f, 10), 0.5f, -1));
    }

    [Theory]
    [InlineData(QueryKind.Sphere)]
    [InlineData(QueryKind.Box)]
    [InlineData(QueryKind.Capsule)]
    public void Overlap_results_are_ordered_by_id_and_truncated_to_the_buffer(QueryKind query)
    {
        Fresh();
        var a = Sphere(V(0.2f, 0, 10), 1);
        var b = Box(V(-0.2f, 0, 10), V(1, 1, 1));
        var c = Capsule(V(0, 0.2f, 10), 0.5f, 2);
        // This sphere starts at z = 19, out of reach of a query at z = 10, so it must not be
        // counted.
        Sphere(V(0, 0, 20), 1);
        var all = new Collider[5];
        Assert.Equal(3, Overlap(query, V(0, 0, 10), all));
        Assert.Equal([a, b, c], all[..3]);
        Assert.Null(all[3]);
        var one = new Collider[1];
        // The return value is the number of slots filled, not the number of matches: three
        // colliders overlap, but a single slot gives 1 and keeps the lowest id.
        Assert.Equal(1, Overlap(query, V(0, 0, 10), one));
        Assert.Same(a, one[0]);
        Assert.Equal(0, Overlap(query, V(0, 0, 10), all, 0));
    }

    [Fact]
    public void Long_result_lists_come_out_fully_ordered()
    {
        Fresh();
        var rng = new Random(5);
        // Shuffling z = 2, 4, ..., 80 makes creation order differ from distance order, and the
        // fixed seed repeats the same shuffle on each run.
        var zs = Enumerable.Range(1, 40).Select(i => i * 2f).OrderBy(_ => rng.Next()).ToArray();
        foreach (var z in zs) Sphere(V(0, 0, z), 0.5f);

        var hits = new RaycastHit[64];
        Assert.Equal(40, P.RaycastAll(Vector3.Zero, Vector3.UnitZ, hits, 100, -1));
        // The sphere at z = 2(i + 1) is met 0.5 before its centre: i = 0 gives 1.5 and i = 39
        // gives 79.5.
        for (int i = 0; i < 40; i++) Assert.Equal(i * 2f + 1.5f, hits[i].Distance, 3);

        var found = new Collider[64];
        // Half extents of 41 around z = 41 cover 0 to 82, which takes in all 40 spheres.
        Assert.Equal(40, P.OverlapBox(V(0, 0, 41), V(1, 1, 41), found, Quaternion.Identity, -1));
        // The strict comparison also rules out the same collider appearing twice.
        for (int i = 1; i < 40; i++) Assert.True(found[i - 1].InstanceId < found[i].InstanceId);
    }
}
