/*
 * Builds one-collider game objects for physics tests, after a reset that gives the runtime a new
 * manual clock. The builders set layer and transform before adding the collider, then set its
 * dimensions and return the collider, through which a test reaches the game object.
 */
using System.Numerics;

namespace GearHawks.Engine.Tests.Physics;

/// <summary>Builders for small physics scenes; each test starts from a fresh runtime.</summary>
internal static class PhysicsScene
{
    public static void Fresh() => EngineRuntime.Reset(new ManualClock());

    public static SphereCollider Sphere(Vector3 pos, float radius, int layer = 0, Vector3? scale = null)
    {
        var go = new GameObject("sphere") { Layer = layer };
        go.Transform.Position = pos;
        // Without a scale argument the transform keeps the scale it was created with.
        if (scale is { } s) go.Transform.LocalScale = s;
        var c = go.AddComponent<SphereCollider>();
        c.Radius = radius;
        return c;
    }

    /// <summary>
    /// The size is in full edge lengths, unlike the half extents that box queries take: size 2 at z
    /// = 10 has its front face at z = 9.
    /// </summary>
    public static BoxCollider Box(Vector3 pos, Vector3 size, Quaternion? rotation = null, int layer = 0, Vector3? scale = null)
    {
        var go = new GameObject("box") { Layer = layer };
        go.Transform.Position = pos;
        if (rotation is { } r) go.Transform.Rotation = r;
        if (scale is { } s) go.Transform.LocalScale = s;
        var c = go.AddComponent<BoxCollider>();
        c.Size = size;
        return c;
    }

    public static CapsuleCollider Capsule(Vector3 pos, float radius, float height, Quaternion? rotation = null, int layer = 0, Vector3? scale = null)
    {
        var go = new GameObject("capsule") { Layer = layer };
        go.Transform.Position = pos;
        if (rotation is { } r) go.Transform.Rotation = r;
        if (scale is { } s) go.Transform.LocalScale = s;
        var c = go.AddComponent<CapsuleCollider>();
        c.Radius = radius;
        c.Height = height;
        return c;
    }

    public static Vector3 V(float x, float y, float z) => new(x, y, z);
}
