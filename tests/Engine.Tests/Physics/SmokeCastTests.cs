/*
 * Checks quickly that casts along +Z stop at the right distance from a sphere, a box and a
 * capsule.
 */
using System.Numerics;
using static GearHawks.Engine.Tests.Physics.PhysicsScene;
using P = GearHawks.Engine.Physics;

namespace GearHawks.Engine.Tests.Physics;

public class SmokeCastTests
{
    [Fact]
    public void Ray_hits_sphere_box_capsule()
    {
        Fresh();
        Sphere(V(0, 0, 10), 1);
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 100, -1));
        Assert.Equal(9f, h.Distance, 4);
        // The shapes share one position, so the previous one must go before the next is built.
        Fresh();
        Box(V(0, 0, 10), V(2, 2, 2));
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out h, 100, -1));
        Assert.Equal(9f, h.Distance, 4);
        Fresh();
        Capsule(V(0, 0, 10), 1, 4);
        // 10 minus both radii, 1 and 0.5, leaves 8.5.
        Assert.True(P.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out h, 100, -1));
        Assert.Equal(8.5f, h.Distance, 4);
    }
}
