using System.Numerics;

namespace GearHawks.Engine;

/// <summary>
/// The configuration space of a pair: the target's core plus the cast shape's core (a box swept along a segment),
/// grown by both radii. The cast shape touches the target exactly when its centre is inside this solid, so every
/// cast becomes a ray from the cast centre and every overlap a point test. Both cores are symmetric about their
/// centres, which is why the cast core is added rather than subtracted. Box against box is left to
/// <see cref="BoxBox"/>.
/// </summary>
internal struct ShapeSum
{
    public Vector3 C;
    public Vector3 U0, U1, U2;
    public Vector3 H;
    public Vector3 S;
    public float R;
    public float TargetRadius;
    /// <summary>Whether the box part is the target's core (otherwise the segment part is).</summary>
    public bool TargetIsBox;

    public static bool TryBuild(in Shape cast, in Shape target, out ShapeSum q)
    {
        q = default;
        q.R = cast.Radius + target.Radius;
        q.TargetRadius = target.Radius;
        q.C = target.Center;
        if (target.Kind == ShapeKind.Box)
        {
            if (cast.Kind == ShapeKind.Box) return false;
            q.SetBox(target);
            q.S = cast.Kind == ShapeKind.Segment ? cast.Half : Vector3.Zero;
            q.TargetIsBox = true;
            return true;
        }
        if (cast.Kind == ShapeKind.Box)
        {
            q.SetBox(cast);
            q.S = target.Kind == ShapeKind.Segment ? target.Half : Vector3.Zero;
            q.TargetIsBox = false;
            return true;
        }
        q.TargetIsBox = true;
        q.S = cast.Kind == ShapeKind.Segment ? cast.Half : Vector3.Zero;
        if (target.Kind == ShapeKind.Segment)
        {
            // The target's segment as a box that is flat in two axes.
            float len = target.Half.Length();
            q.U1 = target.Half / len;
            q.U0 = MathF.Abs(q.U1.X) < 0.9f ? Vector3.Normalize(Vector3.Cross(q.U1, Vector3.UnitX)) : Vector3.Normalize(Vector3.Cross(q.U1, Vector3.UnitZ));
            q.U2 = Vector3.Cross(q.U0, q.U1);
            q.H = new Vector3(0f, len, 0f);
        }
        else
        {
            q.U0 = Vector3.UnitX;
            q.U1 = Vector3.UnitY;
            q.U2 = Vector3.UnitZ;
        }
        return true;
    }

    private void SetBox(in Shape box)
    {
        U0 = box.Axis0;
        U1 = box.Axis1;
        U2 = box.Axis2;
        H = box.Extents;
    }

    private readonly Vector3 ToLocal(Vector3 v) => new(Vector3.Dot(v, U0), Vector3.Dot(v, U1), Vector3.Dot(v, U2));

    /// <summary>The target's core point for a point of the solid split into its box part and its segment part.</summary>
    private readonly Vector3 TargetCore(Vector3 boxLocal, float mu)
        => TargetIsBox ? C + U0 * boxLocal.X + U1 * boxLocal.Y + U2 * boxLocal.Z : C + S * mu;

    /// <summary>Squared distance from <paramref name="p"/> to the unrounded solid (box swept along the segment).</summary>
    public readonly float DistanceSquared(Vector3 p) => Closest(p, out _);

    /// <summary>Squared distance from <paramref name="p"/> to the unrounded solid, and the solid's point nearest to it.</summary>
    public readonly float Closest(Vector3 p, out Vector3 nearest)
    {
        var x = ToLocal(p - C);
        var s = ToLocal(S);
        float bestMu = 0f, best;
        if (S == Vector3.Zero)
        {
            best = Excess(x, s, 0f);
        }
        else
        {
            // The squared distance is convex and piecewise quadratic in the sweep parameter: minimise it piece by piece.
            Span<float> cuts = stackalloc float[8];
            int n = 0;
            cuts[n++] = -1f;
            cuts[n++] = 1f;
            AddCuts(x.X, s.X, H.X, cuts, ref n);
            AddCuts(x.Y, s.Y, H.Y, cuts, ref n);
            AddCuts(x.Z, s.Z, H.Z, cuts, ref n);
            for (int i = 1; i < n; i++)
            {
                float v = cuts[i];
                int j = i - 1;
                while (j >= 0 && cuts[j] > v) { cuts[j + 1] = cuts[j]; j--; }
                cuts[j + 1] = v;
            }
            best = float.MaxValue;
            for (int i = 0; i + 1 < n; i++)
            {
                float a = cuts[i], b = cuts[i + 1];
                float mid = 0.5f * (a + b);
                float qa = 0f, qb = 0f;
                Piece(x.X, s.X, H.X, mid, ref qa, ref qb);
                Piece(x.Y, s.Y, H.Y, mid, ref qa, ref qb);
                Piece(x.Z, s.Z, H.Z, mid, ref qa, ref qb);
                float mu = qa > 0f ? Math.Clamp(-qb / qa, a, b) : a;
                float e = Excess(x, s, mu);
                if (e < best)
                {
                    best = e;
                    bestMu = mu;
                }
            }
        }
        nearest = C + S * bestMu
            + U0 * Math.Clamp(x.X - bestMu * s.X, -H.X, H.X)
            + U1 * Math.Clamp(x.Y - bestMu * s.Y, -H.Y, H.Y)
            + U2 * Math.Clamp(x.Z - bestMu * s.Z, -H.Z, H.Z);
        return best;
    }

    private static void AddCuts(float x, float s, float h, Span<float> cuts, ref int n)
    {
        if (MathF.Abs(s) < 1e-12f) return;
        float c1 = (x - h) / s, c2 = (x + h) / s;
        if (c1 > -1f && c1 < 1f) cuts[n++] = c1;
        if (c2 > -1f && c2 < 1f) cuts[n++] = c2;
    }

    /// <summary>Adds the quadratic (α − μs)² of one axis, as seen in the middle of a piece, to qa μ² + 2 qb μ.</summary>
    private static void Piece(float x, float s, float h, float mid, ref float qa, ref float qb)
    {
        float v = x - mid * s;
        float alpha;
        if (v > h) alpha = x - h;
        else if (v < -h) alpha = x + h;
        else return;
        qa += s * s;
        qb -= alpha * s;
    }

    private readonly float Excess(Vector3 x, Vector3 s, float mu)
    {
        float dx = Over(x.X - mu * s.X, H.X), dy = Over(x.Y - mu * s.Y, H.Y), dz = Over(x.Z - mu * s.Z, H.Z);
        return dx * dx + dy * dy + dz * dz;
    }

    private static float Over(float v, float h) => v > h ? v - h : v < -h ? v + h : 0f;

    /// <summary>
    /// First contact of the ray o + t·d (unit d, origin outside the solid) with the rounded solid, for t in [0, maxT].
    /// The solid is covered by the offset faces and by capsules around every translate of a generator through a corner
    /// combination of the others; all of them lie inside it, so the nearest hit among them is the exact contact.
    /// </summary>
    public readonly bool Raycast(Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal, out Vector3 point)
    {
        t = 0f;
        normal = default;
        point = default;
        var sLocal = ToLocal(S);
        if (!BoundingBoxHit(o, d, maxT, sLocal)) return false;
        if (S == Vector3.Zero)
        {
            if (H.X == 0f && H.Z == 0f) return RoundedSegment(o, d, maxT, ref t, ref normal, ref point);
            return RoundedBox(o, d, maxT, ref t, ref normal, ref point);
        }
        float tol = 1e-5f * (1f + H.X + H.Y + H.Z + S.Length() + R);

        // Faces: a hit on an offset face piece is the first contact, since the ray was outside that plane before.
        if (FaceHit(U0, o, d, maxT, sLocal, tol, ref t, ref normal, ref point)) return true;
        if (FaceHit(U1, o, d, maxT, sLocal, tol, ref t, ref normal, ref point)) return true;
        if (FaceHit(U2, o, d, maxT, sLocal, tol, ref t, ref normal, ref point)) return true;
        float s2 = S.LengthSquared();
        if (s2 > 0f)
        {
            for (int k = 0; k < 3; k++)
            {
                var n = Vector3.Cross(k == 0 ? U0 : k == 1 ? U1 : U2, S);
                float n2 = n.LengthSquared();
                if (n2 <= 1e-10f * s2) continue;
                if (FaceHit(n / MathF.Sqrt(n2), o, d, maxT, sLocal, tol, ref t, ref normal, ref point)) return true;
            }
        }
        if (R <= 0f) return false;

        // Edges and corners: the nearest capsule.
        Span<Vector3> gen = stackalloc Vector3[4];
        Span<int> slot = stackalloc int[4];
        int count = 0;
        if (H.X > 0f) { gen[count] = U0 * H.X; slot[count++] = 0; }
        if (H.Y > 0f) { gen[count] = U1 * H.Y; slot[count++] = 1; }
        if (H.Z > 0f) { gen[count] = U2 * H.Z; slot[count++] = 2; }
        if (s2 > 0f) { gen[count] = S; slot[count++] = 3; }

        bool found = false;
        float best = maxT;
        if (count == 0)
        {
            if (!Geometry.RaySphere(o, d, C, R, out float ts) || ts > maxT) return false;
            t = ts;
            var hp = o + d * ts;
            normal = SafeDir(hp - C, d);
            point = C + normal * TargetRadius;
            return true;
        }
        Span<float> coef = stackalloc float[4];
        for (int i = 0; i < count; i++)
        {
            int others = count - 1;
            for (int combo = 0; combo < 1 << others; combo++)
            {
                var m = C;
                for (int j = 0, bit = 0; j < count; j++)
                {
                    if (j == i) continue;
                    m += (combo >> bit & 1) != 0 ? gen[j] : -gen[j];
                    bit++;
                }
                var g = gen[i];
                if (!Geometry.RayCapsule(o, d, m - g, m + g, R, out float tc) || tc > best) continue;
                if (found && tc == best) continue;
                found = true;
                best = tc;
                var hp = o + d * tc;
                float lambda = Math.Clamp(Vector3.Dot(hp - m, g) / g.LengthSquared(), -1f, 1f);
                normal = SafeDir(hp - (m + g * lambda), d);
                for (int j = 0, bit = 0; j < count; j++)
                {
                    if (j == i) { coef[j] = lambda; continue; }
                    coef[j] = (combo >> bit & 1) != 0 ? 1f : -1f;
                    bit++;
                }
                var boxLocal = Vector3.Zero;
                float mu = 0f;
                for (int j = 0; j < count; j++)
                {
                    switch (slot[j])
                    {
                        case 0: boxLocal.X = coef[j] * H.X; break;
                        case 1: boxLocal.Y = coef[j] * H.Y; break;
                        case 2: boxLocal.Z = coef[j] * H.Z; break;
                        default: mu = coef[j]; break;
                    }
                }
                point = TargetCore(boxLocal, mu) + normal * TargetRadius;
            }
        }
        if (found) t = best;
        return found;
    }

    /// <summary>Quick reject: the ray against the oriented box that holds the whole rounded solid.</summary>
    private readonly bool BoundingBoxHit(Vector3 o, Vector3 d, float maxT, Vector3 sLocal)
    {
        var lo = ToLocal(o - C);
        var dl = ToLocal(d);
        var ext = H + Vector3.Abs(sLocal) + new Vector3(R + 1e-4f);
        float tmin = 0f, tmax = maxT;
        return Slab(lo.X, dl.X, ext.X, ref tmin, ref tmax) && Slab(lo.Y, dl.Y, ext.Y, ref tmin, ref tmax) && Slab(lo.Z, dl.Z, ext.Z, ref tmin, ref tmax);
    }

    private static bool Slab(float o, float d, float e, ref float tmin, ref float tmax)
    {
        if (MathF.Abs(d) < 1e-12f) return o >= -e && o <= e;
        float inv = 1f / d;
        float t1 = (-e - o) * inv, t2 = (e - o) * inv;
        if (t1 > t2) (t1, t2) = (t2, t1);
        if (t1 > tmin) tmin = t1;
        if (t2 < tmax) tmax = t2;
        return tmin <= tmax;
    }

    /// <summary>
    /// A box grown by the radius, met by a ray: enter the box grown on its faces, then look at where the entry lies.
    /// Beside one face (or none) it is the contact; beside two it can only be that edge's capsule, beside three one of
    /// the corner's three edge capsules.
    /// </summary>
    private readonly bool RoundedBox(Vector3 o, Vector3 d, float maxT, ref float t, ref Vector3 normal, ref Vector3 point)
    {
        var lo = ToLocal(o - C);
        var dl = ToLocal(d);
        var ext = H + new Vector3(R);
        float tmin = 0f, tmax = maxT;
        int axis = -1;
        if (!EntrySlab(lo.X, dl.X, ext.X, 0, ref tmin, ref tmax, ref axis)
            || !EntrySlab(lo.Y, dl.Y, ext.Y, 1, ref tmin, ref tmax, ref axis)
            || !EntrySlab(lo.Z, dl.Z, ext.Z, 2, ref tmin, ref tmax, ref axis)) return false;
        var p = lo + dl * tmin;
        int outside = 0, count = 0;
        for (int k = 0; k < 3; k++)
        {
            if (MathF.Abs(Get(p, k)) > Get(H, k)) { outside |= 1 << k; count++; }
        }
        float th;
        Vector3 nLocal;
        if (count <= 1)
        {
            int k = count == 1 ? BitIndex(outside) : Math.Max(axis, 0);
            th = tmin;
            nLocal = default;
            Set(ref nLocal, k, Get(p, k) >= 0f ? 1f : -1f);
        }
        else
        {
            // The corner (or edge) nearest to the entry, and the capsules of the edges through it.
            var corner = new Vector3(MathF.CopySign(H.X, p.X), MathF.CopySign(H.Y, p.Y), MathF.CopySign(H.Z, p.Z));
            th = float.MaxValue;
            nLocal = default;
            for (int k = 0; k < 3; k++)
            {
                if (count == 2 && (outside & 1 << k) != 0) continue;
                var a = corner;
                var b = corner;
                Set(ref b, k, -Get(corner, k));
                if (!Geometry.RayCapsule(lo, dl, a, b, R, out float tc) || tc > maxT || tc >= th) continue;
                th = tc;
                var hp = lo + dl * tc;
                var onEdge = Geometry.ClosestOnSegment(a, b, hp);
                nLocal = SafeDir(hp - onEdge, dl);
            }
            if (th == float.MaxValue) return false;
        }
        t = th;
        normal = U0 * nLocal.X + U1 * nLocal.Y + U2 * nLocal.Z;
        var foot = lo + dl * th - nLocal * R;
        var boxLocal = Vector3.Clamp(foot, -H, H);
        point = TargetCore(boxLocal, 0f) + normal * TargetRadius;
        return true;
    }

    private static bool EntrySlab(float o, float d, float e, int k, ref float tmin, ref float tmax, ref int axis)
    {
        if (MathF.Abs(d) < 1e-12f) return o >= -e && o <= e;
        float inv = 1f / d;
        float t1 = (-e - o) * inv, t2 = (e - o) * inv;
        if (t1 > t2) (t1, t2) = (t2, t1);
        if (t1 > tmin)
        {
            tmin = t1;
            axis = k;
        }
        if (t2 < tmax) tmax = t2;
        return tmin <= tmax;
    }

    private static float Get(Vector3 v, int k) => k == 0 ? v.X : k == 1 ? v.Y : v.Z;

    private static void Set(ref Vector3 v, int k, float value)
    {
        if (k == 0) v.X = value;
        else if (k == 1) v.Y = value;
        else v.Z = value;
    }

    private static int BitIndex(int bit) => bit == 1 ? 0 : bit == 2 ? 1 : 2;

    /// <summary>The solid of a point or sphere cast against a sphere or capsule: a capsule (or a sphere) around U1.</summary>
    private readonly bool RoundedSegment(Vector3 o, Vector3 d, float maxT, ref float t, ref Vector3 normal, ref Vector3 point)
    {
        var g = U1 * H.Y;
        if (!Geometry.RayCapsule(o, d, C - g, C + g, R, out float tc) || tc > maxT) return false;
        var hp = o + d * tc;
        float lambda = H.Y > 0f ? Math.Clamp(Vector3.Dot(hp - C, U1) / H.Y, -1f, 1f) : 0f;
        var core = C + g * lambda;
        t = tc;
        normal = SafeDir(hp - core, d);
        point = core + normal * TargetRadius;
        return true;
    }

    private readonly bool FaceHit(Vector3 n, Vector3 o, Vector3 d, float maxT, Vector3 sLocal, float tol,
        ref float t, ref Vector3 normal, ref Vector3 point)
    {
        float dn = Vector3.Dot(n, d);
        if (MathF.Abs(dn) < 1e-9f) return false;
        // Only the side the ray comes from can be entered.
        var nn = dn > 0f ? -n : n;
        dn = -MathF.Abs(dn);
        float support = Vector3.Dot(nn, C) + MathF.Abs(Vector3.Dot(nn, S))
            + H.X * MathF.Abs(Vector3.Dot(nn, U0)) + H.Y * MathF.Abs(Vector3.Dot(nn, U1)) + H.Z * MathF.Abs(Vector3.Dot(nn, U2));
        float th = (support + R - Vector3.Dot(nn, o)) / dn;
        if (th < 0f || th > maxT) return false;
        var x = ToLocal(o + d * th - nn * R - C);
        // Is the foot point inside the swept box? Each axis bounds the sweep parameter to an interval.
        float lo = -1f, hi = 1f;
        if (!Bound(x.X, sLocal.X, H.X + tol, ref lo, ref hi)) return false;
        if (!Bound(x.Y, sLocal.Y, H.Y + tol, ref lo, ref hi)) return false;
        if (!Bound(x.Z, sLocal.Z, H.Z + tol, ref lo, ref hi)) return false;
        float mu = 0.5f * (lo + hi);
        var boxLocal = new Vector3(
            Math.Clamp(x.X - mu * sLocal.X, -H.X, H.X),
            Math.Clamp(x.Y - mu * sLocal.Y, -H.Y, H.Y),
            Math.Clamp(x.Z - mu * sLocal.Z, -H.Z, H.Z));
        t = th;
        normal = nn;
        point = TargetCore(boxLocal, mu) + nn * TargetRadius;
        return true;
    }

    private static bool Bound(float x, float s, float h, ref float lo, ref float hi)
    {
        if (MathF.Abs(s) < 1e-12f) return MathF.Abs(x) <= h;
        float a = (x - h) / s, b = (x + h) / s;
        if (a > b) (a, b) = (b, a);
        if (a > lo) lo = a;
        if (b < hi) hi = b;
        return lo <= hi;
    }

    private static Vector3 SafeDir(Vector3 v, Vector3 d)
    {
        float len = v.Length();
        return len > 1e-12f ? v / len : -d;
    }
}
