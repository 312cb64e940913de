using System.Numerics;
using GearHawks.Engine;

namespace GearHawks.ModelGen;

/// <summary>
/// Triangle geometry with a colour per vertex, in the engine's space (left-handed, y up, z forward). Parts are added
/// through a transform, so one shape may hold a whole rigid piece of a model in one mesh.
/// </summary>
internal sealed class MeshShape
{
    /// <summary>
    /// Geometry of this colour is drawn with a material of its own in that colour (vertex colour white), so the
    /// game can repaint it, as the home screen does with a tank's skin.
    /// </summary>
    public Color? PaintColor { get; init; }

    /// <summary>The paint material's name (default "Paint" and its colour).</summary>
    public string? PaintName { get; init; }

    /// <summary>Engine material values the paint material carries in its glTF extras (e.g. "_WorldUV").</summary>
    public Dictionary<string, float>? PaintValues { get; init; }

    /// <summary>A PNG image the paint material draws with (its base colour texture), or none.</summary>
    public byte[]? PaintTexture { get; init; }

    public List<Vector3> Positions { get; } = [];
    public List<Vector3> Normals { get; } = [];
    public List<Color> Colors { get; } = [];
    public List<Vector2> Uvs { get; } = [];
    public List<int> Indices { get; } = [];
    /// <summary>Per vertex: whether it belongs to the paint.</summary>
    public List<bool> Painted { get; } = [];

    /// <summary>The triangles of the plain part, then those of the paint.</summary>
    public (List<int> Plain, List<int> Paint) SplitIndices()
    {
        var plain = new List<int>();
        var paint = new List<int>();
        for (int i = 0; i + 2 < Indices.Count; i += 3)
        {
            var target = Painted[Indices[i]] ? paint : plain;
            target.Add(Indices[i]); target.Add(Indices[i + 1]); target.Add(Indices[i + 2]);
        }
        return (plain, paint);
    }

    public int TriangleCount => Indices.Count / 3;

    private int Add(Vector3 p, Vector3 n, Color c, in Matrix4x4 xf, Vector2 uv = default)
    {
        Uvs.Add(uv);
        Positions.Add(Vector3.Transform(p, xf));
        Normals.Add(Vec3.SafeNormalize(Vector3.TransformNormal(n, xf)));
        Colors.Add(PaintColor is { } paint && paint == c ? Color.White : c);
        Painted.Add(PaintColor is { } p2 && p2 == c);
        return Positions.Count - 1;
    }

    public static Matrix4x4 At(Vector3 position, Vector3? eulerDegrees = null)
        => Matrix4x4.CreateFromQuaternion(Quat.Euler(eulerDegrees ?? Vector3.Zero)) * Matrix4x4.CreateTranslation(position);

    /// <summary>
    /// A box with chamfered edges: each face is a 3 × 3 grid whose border rows are bent round the edge, with normals
    /// of a rounded box. No bevel gives a plain box of 12 triangles.
    /// </summary>
    public MeshShape Box(Vector3 size, float bevel, Color color, Matrix4x4 xf)
    {
        var h = size * 0.5f;
        bevel = Math.Clamp(bevel, 0f, MathF.Min(h.X, MathF.Min(h.Y, h.Z)) * 0.9f);
        var inner = h - new Vector3(bevel);
        // Face axes: normal, then two in-plane axes chosen so that (u, v) winds clockwise seen from outside.
        ReadOnlySpan<(Vector3 N, Vector3 U, Vector3 V)> faces =
        [
            (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
            (Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
        ];
        int cells = bevel > 0f ? 3 : 1;
        foreach (var (n, u, v) in faces)
        {
            float hn = Vector3.Dot(Abs(n), h), hu = Vector3.Dot(Abs(u), h), hv = Vector3.Dot(Abs(v), h);
            Span<float> us = cells == 3 ? [-hu, -hu + bevel, hu - bevel, hu] : [-hu, hu];
            Span<float> vs = cells == 3 ? [-hv, -hv + bevel, hv - bevel, hv] : [-hv, hv];
            int first = Positions.Count;
            for (int j = 0; j <= cells; j++)
                for (int i = 0; i <= cells; i++)
                {
                    var p = n * hn + u * us[i] + v * vs[j];
                    var normal = n;
                    if (bevel > 0f)
                    {
                        var c = Vector3.Clamp(p, -inner, inner);
                        normal = Vec3.SafeNormalize(p - c);
                        p = c + normal * bevel;
                    }
                    // Each face spans the texture once, from its (u, v) corner.
                    Add(p, normal, color, xf, new Vector2((us[i] + hu) / (2f * hu), (vs[j] + hv) / (2f * hv)));
                }
            int row = cells + 1;
            for (int j = 0; j < cells; j++)
                for (int i = 0; i < cells; i++)
                {
                    int a = first + j * row + i, b = a + 1, c = a + row, d = c + 1;
                    Indices.AddRange([a, c, d, a, d, b]);
                }
        }
        return this;
    }

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    /// <summary>
    /// Revolves a profile of (radius, height) points about the shape's y axis. Each segment of the profile gets
    /// its own ring pair with a normal square to it, so chamfers and rims stay crisp while the round stays smooth.
    /// </summary>
    public MeshShape Lathe(ReadOnlySpan<Vector2> profile, int segments, Color color, Matrix4x4 xf)
    {
        for (int k = 0; k + 1 < profile.Length; k++)
        {
            var a = profile[k];
            var b = profile[k + 1];
            var d = b - a;
            if (d.LengthSquared() < 1e-8f) continue;
            // Outward normal of the profile segment, in (radial, up).
            var pn = Vector2.Normalize(new Vector2(d.Y, -d.X));
            int first = Positions.Count;
            for (int i = 0; i <= segments; i++)
            {
                float ang = MathF.Tau * i / segments;
                float s = MathF.Sin(ang), c = MathF.Cos(ang);
                var n = new Vector3(s * pn.X, pn.Y, c * pn.X);
                Add(new Vector3(s * a.X, a.Y, c * a.X), n, color, xf);
                Add(new Vector3(s * b.X, b.Y, c * b.X), n, color, xf);
            }
            for (int i = 0; i < segments; i++)
            {
                int p0 = first + i * 2, p1 = p0 + 1, q0 = p0 + 2, q1 = p0 + 3;
                Indices.AddRange([p0, p1, q1, p0, q1, q0]);
            }
        }
        return this;
    }

    /// <summary>A cylinder along y, centred, with chamfered rims.</summary>
    public MeshShape Cylinder(float radius, float height, float bevel, int segments, Color color, Matrix4x4 xf)
    {
        float h = height * 0.5f;
        bevel = Math.Clamp(bevel, 0f, MathF.Min(radius, h) * 0.9f);
        return Lathe([new(0, -h), new(radius - bevel, -h), new(radius, -h + bevel), new(radius, h - bevel), new(radius - bevel, h), new(0, h)], segments, color, xf);
    }

    /// <summary>A tapered cylinder (a cone when <paramref name="top"/> is 0) along y, from 0 to <paramref name="height"/>.</summary>
    public MeshShape Cone(float bottom, float top, float height, int segments, Color color, Matrix4x4 xf)
        => Lathe([new(0, 0), new(bottom, 0), new(top, height), new(0, height)], segments, color, xf);

    /// <summary>An ellipsoid of radii <paramref name="radii"/>, smooth.</summary>
    public MeshShape Ellipsoid(Vector3 radii, int segments, int rings, Color color, Matrix4x4 xf)
    {
        int first = Positions.Count;
        for (int k = 0; k <= rings; k++)
        {
            float phi = MathF.PI * k / rings;
            float sy = -MathF.Cos(phi), sr = MathF.Sin(phi);
            for (int i = 0; i <= segments; i++)
            {
                float ang = MathF.Tau * i / segments;
                var unit = new Vector3(MathF.Sin(ang) * sr, sy, MathF.Cos(ang) * sr);
                var p = unit * radii;
                Add(p, Vec3.SafeNormalize(unit / radii), color, xf);
            }
        }
        int row = segments + 1;
        for (int k = 0; k < rings; k++)
            for (int i = 0; i < segments; i++)
            {
                int a = first + k * row + i, b = a + row;
                Indices.AddRange([a, b, b + 1, a, b + 1, a + 1]);
            }
        return this;
    }
}
