/*
 * Holds triangle geometry and generates the primitive shapes. Mesh.GetBuiltIn range-checks the
 * requested type, has Build create the shape on first request and then hands out the same cached
 * instance. Build drives a MeshBuilder, whose shapes are put together from Face, Disc and Lathe;
 * these append vertices through Add and indices to one shared list, and ToMesh copies the lists
 * into a mesh. Assigning an array property of Mesh raises Version, which BoundingRadius also
 * compares to know when its cached value is out of date. Vertices must be assigned before
 * Triangles, because the indices are checked against the vertices present at that moment.
 */
using System.Numerics;

namespace GearHawks.Engine;

public enum PrimitiveType { Sphere = 0, Capsule = 1, Cylinder = 2, Cube = 3, Plane = 4, Quad = 5 }

/// <summary>
/// Triangle geometry: positions, normals, texture coordinates and indices (three per triangle). The built-in
/// meshes are shared; content meshes are made by the bundle loader. Changes reach the GPU through <see cref="Version"/>.
/// </summary>
public sealed class Mesh : EngineObject
{
    /// <summary>
    /// Indexed by the numeric value of PrimitiveType, so its length has to match the enum's range
    /// of 0 to 5. An entry stays null until the shape is first requested.
    /// </summary>
    private static readonly Mesh?[] BuiltIns = new Mesh?[6];
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private Color[] _colors = [];
    private int[] _triangles = [];

    /// <summary>
    /// Null becomes an empty array, so readers need no null check. Only assignment raises Version:
    /// after editing elements of the returned array in place, assign the array again to make the
    /// change count.
    /// </summary>
    public Vector3[] Vertices { get => _vertices; set { _vertices = value ?? []; Version++; } }
    public Vector3[] Normals { get => _normals; set { _normals = value ?? []; Version++; } }
    public Vector2[] Uv { get => _uv; set { _uv = value ?? []; Version++; } }
    /// <summary>Per-vertex colours, multiplied into the material's colour; none draws every vertex white.</summary>
    public Color[] Colors { get => _colors; set { _colors = value ?? []; Version++; } }
    public int[] Triangles
    {
        get => _triangles;
        set
        {
            value ??= [];
            foreach (int i in value)
                if ((uint)i >= (uint)_vertices.Length) throw new ArgumentException($"triangle index {i} is outside the {_vertices.Length} vertices", nameof(value));
            _triangles = value;
            Version++;
        }
    }

    public int VertexCount => _vertices.Length;
    public int Version { get; private set; }

    private float _radius;
    /// <summary>
    /// Version starts at 0, so -1 forces the first read of BoundingRadius to compute.
    /// </summary>
    private int _radiusVersion = -1;

    /// <summary>The distance of the farthest vertex from the mesh's origin: a sphere there holds the whole mesh.</summary>
    public float BoundingRadius
    {
        get
        {
            if (_radiusVersion == Version) return _radius;
            float r = 0f;
            // Compares squared lengths and takes one square root at the end. A mesh without
            // vertices gives 0.
            foreach (var v in _vertices) r = MathF.Max(r, v.LengthSquared());
            _radius = MathF.Sqrt(r);
            _radiusVersion = Version;
            return _radius;
        }
    }
    /// <summary>Built-in meshes are never destroyed.</summary>
    public bool IsBuiltIn { get; private init; }

    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        // The bound ignores one or two leftover indices that don't form a whole triangle.
        for (int i = 0; i + 2 < _triangles.Length; i += 3)
        {
            var a = _vertices[_triangles[i]]; var b = _vertices[_triangles[i + 1]]; var c = _vertices[_triangles[i + 2]];
            // The cross product is left unnormalized on purpose: its length is twice the
            // triangle's area, so larger triangles weigh more in the sum at a shared vertex.
            var f = Vector3.Cross(b - a, c - a);
            n[_triangles[i]] += f; n[_triangles[i + 1]] += f; n[_triangles[i + 2]] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = Vec3.SafeNormalize(n[i]);
        // Goes through the property rather than the field, so that Version rises.
        Normals = n;
    }

    /// <summary>The shared built-in mesh of a primitive shape, in the usual unit sizes.</summary>
    public static Mesh GetBuiltIn(PrimitiveType type)
    {
        int i = (int)type;
        if ((uint)i >= (uint)BuiltIns.Length) throw new ArgumentOutOfRangeException(nameof(type));
        // Built once and then shared, so a change made to the returned mesh shows wherever that
        // shape is used.
        return BuiltIns[i] ??= Build(type);
    }

    private static Mesh Build(PrimitiveType type)
    {
        var b = new MeshBuilder();
        switch (type)
        {
            case PrimitiveType.Cube: b.Box(Vector3.One); break;
            case PrimitiveType.Sphere: b.Sphere(0.5f, 16, 12); break;
            case PrimitiveType.Cylinder: b.Cylinder(0.5f, 2f, 20); break;
            case PrimitiveType.Capsule: b.Capsule(0.5f, 2f, 16, 8); break;
            case PrimitiveType.Plane: b.Grid(10f, 10f); break;
            // Only Quad gets here, since GetBuiltIn has already refused values outside the enum.
            default: b.Quad(1f, 1f); break;
        }
        var m = b.ToMesh(type.ToString());
        // Writes the fields directly, so the arrays are handed over without another copy and
        // Version stays 0. Colours stay empty.
        return new Mesh { Name = m.Name, _vertices = m._vertices, _normals = m._normals, _uv = m._uv, _triangles = m._triangles, IsBuiltIn = true };
    }

    internal override void MarkDestroyed()
    {
        // A built-in mesh remains in the cache after one user is done with it, so the request is
        // ignored; marking it would give later callers a destroyed mesh.
        if (!IsBuiltIn) IsDestroyed = true;
    }
}

/// <summary>Builds primitive geometry. Triangles wind clockwise seen from outside (the engine is left-handed).</summary>
internal sealed class MeshBuilder
{
    private readonly List<Vector3> _v = [];
    private readonly List<Vector3> _n = [];
    private readonly List<Vector2> _uv = [];
    private readonly List<int> _t = [];

    public Mesh ToMesh(string name)
    {
        var m = new Mesh { Name = name, Vertices = [.. _v], Normals = [.. _n], Uv = [.. _uv] };
        // Assigned after the initializer because the setter checks each index against Vertices;
        // with no vertices in place, any index would throw.
        m.Triangles = [.. _t];
        return m;
    }

    /// <summary>
    /// Keeps the three vertex lists the same length and returns the new vertex's index for use in
    /// the triangle list.
    /// </summary>
    private int Add(Vector3 p, Vector3 n, Vector2 uv)
    {
        _v.Add(p); _n.Add(n); _uv.Add(uv);
        return _v.Count - 1;
    }

    /// <summary>
    /// The right and up arguments are half extents, so the face spans twice each. Cross(up, right)
    /// must point along the normal, or the winding and the lighting normal disagree. For Quad, up
    /// is +Y and right is +X, which gives -Z, the normal it passes.
    /// </summary>
    private void Face(Vector3 center, Vector3 right, Vector3 up, Vector3 normal)
    {
        int a = Add(center - right - up, normal, new Vector2(0, 0));
        int b = Add(center - right + up, normal, new Vector2(0, 1));
        int c = Add(center + right + up, normal, new Vector2(1, 1));
        int d = Add(center + right - up, normal, new Vector2(1, 0));
        _t.AddRange([a, b, c, a, c, d]);
    }

    public void Box(Vector3 size)
    {
        // The faces share no vertices, as each corner needs a separate normal per face to keep the
        // edges hard: 6 faces give 24 vertices and 36 indices.
        var h = size * 0.5f;
        Face(new Vector3(0, 0, -h.Z), new Vector3(h.X, 0, 0), new Vector3(0, h.Y, 0), -Vector3.UnitZ);
        Face(new Vector3(0, 0, h.Z), new Vector3(-h.X, 0, 0), new Vector3(0, h.Y, 0), Vector3.UnitZ);
        Face(new Vector3(-h.X, 0, 0), new Vector3(0, 0, -h.Z), new Vector3(0, h.Y, 0), -Vector3.UnitX);
        Face(new Vector3(h.X, 0, 0), new Vector3(0, 0, h.Z), new Vector3(0, h.Y, 0), Vector3.UnitX);
        Face(new Vector3(0, h.Y, 0), new Vector3(h.X, 0, 0), new Vector3(0, 0, h.Z), Vector3.UnitY);
        Face(new Vector3(0, -h.Y, 0), new Vector3(h.X, 0, 0), new Vector3(0, 0, -h.Z), -Vector3.UnitY);
    }

    public void Quad(float w, float h) => Face(Vector3.Zero, new Vector3(w * 0.5f, 0, 0), new Vector3(0, h * 0.5f, 0), -Vector3.UnitZ);

    /// <summary>
    /// A single face of two triangles in the xz plane, not subdivided.
    /// </summary>
    public void Grid(float w, float d) => Face(Vector3.Zero, new Vector3(w * 0.5f, 0, 0), new Vector3(0, 0, d * 0.5f), Vector3.UnitY);

    public void Sphere(float r, int segments, int rings) => Lathe(segments, rings, k =>
    {
        // The angle runs from 0 at the bottom pole to pi at the top, so k = 0 gives height -r and
        // k = rings gives +r.
        float phi = MathF.PI * k / rings;
        return (new Vector2(MathF.Sin(phi) * r, -MathF.Cos(phi) * r), new Vector2(MathF.Sin(phi), -MathF.Cos(phi)));
    });

    public void Capsule(float r, float height, int segments, int capRings)
    {
        // Half the length of the straight part. Radius 0.5 and height 2 give 0.5; a height below
        // twice the radius gives 0, leaving a sphere.
        float half = Math.Max(0f, height * 0.5f - r);
        int rings = capRings * 2 + 1;
        Lathe(segments, rings, k =>
        {
            // Bottom cap, then a straight band, then the top cap.
            int kk = k <= capRings ? k : k - 1;
            float phi = MathF.PI * kk / (capRings * 2);
            float offset = k <= capRings ? -half : half;
            return (new Vector2(MathF.Sin(phi) * r, -MathF.Cos(phi) * r + offset), new Vector2(MathF.Sin(phi), -MathF.Cos(phi)));
        });
    }

    public void Cylinder(float r, float height, int segments)
    {
        float h = height * 0.5f;
        // The side has purely radial normals, while the discs add rim vertices of their own with
        // vertical normals, which keeps the rim a hard edge.
        Lathe(segments, 1, k => (new Vector2(r, k == 0 ? -h : h), new Vector2(1, 0)));
        Disc(r, h, segments, Vector3.UnitY);
        Disc(r, -h, segments, -Vector3.UnitY);
    }

    private void Disc(float r, float y, int segments, Vector3 normal)
    {
        int center = Add(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f));
        int first = _v.Count;
        // Runs to segments inclusive, so the last rim vertex repeats the first one's position and
        // the fan below can use first + i + 1 without wrapping.
        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.Tau * i / segments;
            Add(new Vector3(MathF.Sin(a) * r, y, MathF.Cos(a) * r), normal, new Vector2(0.5f + MathF.Sin(a) * 0.5f, 0.5f + MathF.Cos(a) * 0.5f));
        }
        for (int i = 0; i < segments; i++)
        {
            // The rim runs from +Z towards +X, and Cross(+Z, +X) is +Y, so this order suits an
            // upward disc; a downward one swaps the last two indices.
            if (normal.Y > 0) _t.AddRange([center, first + i, first + i + 1]);
            else _t.AddRange([center, first + i + 1, first + i]);
        }
    }

    /// <summary>Revolves a profile (radius, height) and its normal (radial, up) about the y axis.</summary>
    private void Lathe(int segments, int rings, Func<int, (Vector2 P, Vector2 N)> profile)
    {
        // The builder may already hold vertices, so the indices below are offset by this count.
        int first = _v.Count;
        for (int k = 0; k <= rings; k++)
        {
            var (p, n) = profile(k);
            // The extra column repeats the first position with u = 1 instead of 0; sharing those
            // vertices would squeeze the whole texture backwards into the last segment.
            for (int i = 0; i <= segments; i++)
            {
                float a = MathF.Tau * i / segments;
                float s = MathF.Sin(a), c = MathF.Cos(a);
                Add(new Vector3(s * p.X, p.Y, c * p.X), Vec3.SafeNormalize(new Vector3(s * n.X, n.Y, c * n.X)), new Vector2((float)i / segments, (float)k / rings));
            }
        }
        // Vertices per ring, including the repeated column: 16 segments give 17, so vertex b lies
        // one ring after a.
        int row = segments + 1;
        for (int k = 0; k < rings; k++)
            for (int i = 0; i < segments; i++)
            {
                int a = first + k * row + i, b = a + row;
                _t.AddRange([a, b, b + 1, a, b + 1, a + 1]);
            }
    }
}
