using System.Numerics;

namespace GearHawks.Engine;

/// <summary>
/// The colliders that exist for queries, their world shapes and the broadphase trees over them. A collider's shape is
/// recomputed lazily: moving its transform (or changing its size) only marks it, and the next query re-fits the marked
/// ones, so queries always see current transforms whatever <see cref="Physics.AutoSyncTransforms"/> says.
/// Colliders that have never moved since they joined (walls, floors, props) live in a tree of their own: their big boxes
/// would otherwise widen the boxes of every moving crowd they sit beside, and a query for walls alone walks only them.
/// A collider moves over to the moving tree the first time its transform changes.
/// </summary>
internal static class PhysicsWorld
{
    /// <summary>How close to a surface still counts as touching it at the start of a cast.</summary>
    public const float StartOverlapEpsilon = 1e-4f;

    private static Collider?[] _items = new Collider?[64];
    private static int _itemCount;
    private static readonly Stack<int> FreeSlots = new();
    private static readonly List<Collider> Dirty = [];
    private static readonly AabbTree StaticTree = new();
    private static readonly AabbTree MovingTree = new();
    private static bool _triggerSystemAdded;

    /// <summary>Off only for the brute-force reference in tests and benchmarks: queries then visit every collider.</summary>
    internal static bool UseBroadphase { get; set; } = true;

    internal static int ColliderCount => StaticTree.Count + MovingTree.Count;

    internal static int SlotCount => _itemCount;

    internal static Collider? ItemAt(int slot) => _items[slot];

    /// <summary>The tree a collider's proxy lives in.</summary>
    private static AabbTree TreeOf(Collider c) => c.InStaticTree ? StaticTree : MovingTree;

    public static void Reset()
    {
        for (int i = 0; i < _itemCount; i++)
        {
            var c = _items[i];
            if (c is null) continue;
            c.Slot = -1;
            c.Proxy = -1;
            c.InStaticTree = false;
            c.InDirtyList = false;
            if (c.IsAttached) c.Transform.PhysicsRefs = 0;
        }
        Array.Clear(_items);
        _itemCount = 0;
        FreeSlots.Clear();
        Dirty.Clear();
        StaticTree.Clear();
        MovingTree.Clear();
        _triggerSystemAdded = false;
        TriggerSystem.Instance.Clear();
        Physics.ResetSettings();
    }

    public static void Register(Collider c)
    {
        if (c.Slot >= 0) return;
        int slot;
        if (FreeSlots.Count > 0) slot = FreeSlots.Pop();
        else
        {
            if (_itemCount == _items.Length) Array.Resize(ref _items, _items.Length * 2);
            slot = _itemCount++;
        }
        _items[slot] = c;
        c.Slot = slot;
        c.Transform.PhysicsRefs++;
        c.Proxy = -1;
        Refresh(c);
        if (!_triggerSystemAdded)
        {
            // The runtime drops its systems on reset; the contact pass joins again with the first collider after it.
            EngineRuntime.AddSystem(FramePhase.FixedStep, TriggerSystem.Instance);
            _triggerSystemAdded = true;
        }
    }

    public static void Unregister(Collider c)
    {
        if (c.Slot < 0) return;
        DropProxy(c);
        _items[c.Slot] = null;
        FreeSlots.Push(c.Slot);
        c.Slot = -1;
        if (c.IsAttached && c.Transform.PhysicsRefs > 0) c.Transform.PhysicsRefs--;
        // A stale entry in the dirty list is skipped by Sync.
        c.InDirtyList = false;
    }

    /// <summary>Called by a transform (with colliders on its object) when it, or a parent, changes.</summary>
    public static void OnTransformChanged(Transform t)
    {
        var comps = t.GameObject.Components;
        // The transform counts its registered colliders: once they are all marked, the scripts after them (whose type
        // checks walk the longest class chains) need no look.
        for (int i = 0, left = t.PhysicsRefs; i < comps.Count && left > 0; i++)
        {
            if (comps[i] is not Collider c || c.Slot < 0) continue;
            c.HasMoved = true;
            MarkDirty(c);
            left--;
        }
    }

    private static int LayerBit(Collider c) => 1 << c.GameObject.Layer;

    /// <summary>Called by an object (with colliders) whose layer changed: the tree keeps layers for masked queries.</summary>
    public static void OnLayerChanged(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Collider { Slot: >= 0, Proxy: >= 0 } c) TreeOf(c).SetLayers(c.Proxy, LayerBit(c));
        }
    }

    public static void MarkDirty(Collider c)
    {
        if (c.Slot < 0 || c.InDirtyList) return;
        c.InDirtyList = true;
        Dirty.Add(c);
    }

    /// <summary>Re-fits every collider whose transform or size changed since the last query.</summary>
    public static void Sync()
    {
        // Index loop: re-fitting reads transforms, which never marks anything again.
        for (int i = 0; i < Dirty.Count; i++)
        {
            var c = Dirty[i];
            if (!c.InDirtyList || c.Slot < 0) continue;
            c.InDirtyList = false;
            Refresh(c);
        }
        Dirty.Clear();
    }

    private static void Refresh(Collider c)
    {
        var shape = c.ComputeWorldShape();
        if (!shape.IsFinite)
        {
            DropProxy(c);
            if (!c.WarnedInvalid)
            {
                c.WarnedInvalid = true;
                EngineLog.LogWarning($"Physics: collider on '{c.Name}' has a non-finite position or size and is left out of queries");
            }
            return;
        }
        c.WarnedInvalid = false;
        var moved = shape.Center - c.WorldShape.Center;
        c.WorldShape = shape;
        var box = shape.Bounds;
        bool stays = !c.IsMoving;
        if (c.Proxy >= 0 && c.InStaticTree && !stays) DropProxy(c);
        if (c.Proxy < 0)
        {
            c.InStaticTree = stays;
            c.Proxy = TreeOf(c).Insert(box, c.Slot, LayerBit(c));
        }
        else TreeOf(c).Move(c.Proxy, box, moved);
    }

    private static void DropProxy(Collider c)
    {
        if (c.Proxy >= 0) TreeOf(c).Remove(c.Proxy);
        c.Proxy = -1;
        c.InStaticTree = false;
    }

    // ---- queries -------------------------------------------------------------------------------------------------

    public static bool CastNearest(in Shape cast, Vector3 dir, float maxT, in QueryFilter filter, out RaycastHit hit)
    {
        Sync();
        var v = new NearestVisitor(cast, dir, maxT, filter);
        if (UseBroadphase) WalkAlong(cast, dir, filter.Mask, ref v);
        else VisitAllAlong(cast, dir, filter.Mask, ref v);
        hit = v.Hit;
        return v.Found;
    }

    /// <summary>
    /// Whether the cast meets anything within <paramref name="maxT"/>: the same answer as <see cref="CastNearest"/>,
    /// but the walk stops at the first collider met instead of searching on for the nearest.
    /// </summary>
    public static bool CastAny(in Shape cast, Vector3 dir, float maxT, in QueryFilter filter)
    {
        Sync();
        var v = new AnyVisitor(cast, dir, maxT, filter);
        if (UseBroadphase) WalkAlong(cast, dir, filter.Mask, ref v);
        else VisitAllAlong(cast, dir, filter.Mask, ref v);
        return v.Found;
    }

    /// <summary>
    /// The nearest hit of a ray (a point cast from the centre of <paramref name="cast"/>) against the layers of
    /// <paramref name="rayMask"/> and the nearest of <paramref name="cast"/> against those of <paramref name="castMask"/>,
    /// in one walk: the same answers as two <see cref="CastNearest"/> calls, since the walk round the wider shape meets
    /// every collider the ray's walk would.
    /// </summary>
    public static void CastRayAndNearest(in Shape cast, Vector3 dir, float maxT, int rayMask, int castMask,
        out bool rayFound, out RaycastHit rayHit, out bool castFound, out RaycastHit castHit)
    {
        Sync();
        var v = new RayAndNearestVisitor(Shape.Sphere(cast.Center, 0f), cast, dir, maxT, rayMask, castMask);
        if (UseBroadphase) WalkAlong(cast, dir, rayMask | castMask, ref v);
        else VisitAllAlong(cast, dir, rayMask | castMask, ref v);
        rayFound = v.Ray.Found;
        rayHit = v.Ray.Hit;
        castFound = v.Cast.Found;
        castHit = v.Cast.Hit;
    }

    public static int CastAll(in Shape cast, Vector3 dir, float maxT, in QueryFilter filter, RaycastHit[] results)
    {
        Sync();
        var v = new CollectVisitor(cast, dir, maxT, filter);
        if (UseBroadphase) WalkAlong(cast, dir, filter.Mask, ref v);
        else VisitAllAlong(cast, dir, filter.Mask, ref v);
        var span = HitScratch.AsSpan(0, v.Count);
        SpanSort.Sort(span, default(HitOrder));
        int n = Math.Min(v.Count, results.Length);
        for (int i = 0; i < n; i++) results[i] = span[i];
        Array.Clear(HitScratch, 0, v.Count);
        return n;
    }

    public static int Overlap(in Shape shape, in QueryFilter filter, Collider[] results)
    {
        Sync();
        var v = new OverlapVisitor(shape, filter);
        if (UseBroadphase) WalkOverlapping(shape.Bounds, filter.Mask, ref v);
        else VisitAll(filter.Mask, ref v);
        var span = ColliderScratch.AsSpan(0, v.Count);
        SpanSort.Sort(span, default(IdOrder));
        int n = Math.Min(v.Count, results.Length);
        for (int i = 0; i < n; i++) results[i] = span[i];
        Array.Clear(ColliderScratch, 0, v.Count);
        return n;
    }

    /// <summary>Whether anything the filter lets through touches the shape: the walk stops at the first such collider.</summary>
    public static bool OverlapAny(in Shape shape, in QueryFilter filter)
    {
        Sync();
        var v = new AnyOverlapVisitor(shape, filter);
        if (UseBroadphase) WalkOverlapping(shape.Bounds, filter.Mask, ref v);
        else VisitAll(filter.Mask, ref v);
        return v.Found;
    }

    /// <summary>
    /// Visits the colliders whose broadphase boxes overlap <paramref name="box"/> (every collider without the tree);
    /// the tree may leave out colliders on layers outside the mask.
    /// </summary>
    public static void VisitOverlapping<T>(in Aabb box, int layerMask, ref T v) where T : struct, ITreeVisitor
    {
        Sync();
        if (UseBroadphase) WalkOverlapping(box, layerMask, ref v);
        else VisitAll(layerMask, ref v);
    }

    // Both trees, the walls first: a nearest cast that meets a wall early walks the crowd with a shorter limit.
    private static void WalkAlong<T>(in Shape cast, Vector3 dir, int mask, ref T v) where T : struct, ISegmentVisitor
    {
        if (StaticTree.QuerySegment(cast.Center, dir, cast.BoundsHalfSize, mask, ref v))
            MovingTree.QuerySegment(cast.Center, dir, cast.BoundsHalfSize, mask, ref v);
    }

    private static void WalkOverlapping<T>(in Aabb box, int mask, ref T v) where T : struct, ITreeVisitor
    {
        if (StaticTree.QueryOverlap(box, mask, ref v)) MovingTree.QueryOverlap(box, mask, ref v);
    }

    /// <summary>The brute-force segment walk: every collider's own box against the swept cast, then the exact test.</summary>
    private static void VisitAllAlong<T>(in Shape cast, Vector3 dir, int mask, ref T v) where T : struct, ISegmentVisitor
    {
        var inv = Aabb.InverseDirection(dir);
        var grow = cast.BoundsHalfSize;
        for (int i = 0; i < _itemCount; i++)
        {
            var c = _items[i];
            if (c is null || c.Proxy < 0 || (mask >> c.GameObject.Layer & 1) == 0) continue;
            if (!c.WorldShape.Bounds.SegmentHits(cast.Center, inv, grow, v.Limit)) continue;
            if (!v.Visit(i)) return;
        }
    }

    private static void VisitAll<T>(int mask, ref T v) where T : struct, ITreeVisitor
    {
        for (int i = 0; i < _itemCount; i++)
        {
            var c = _items[i];
            if (c is null || c.Proxy < 0 || (mask >> c.GameObject.Layer & 1) == 0) continue;
            if (!v.Visit(i)) return;
        }
    }

    internal static RaycastHit[] HitScratch = new RaycastHit[32];
    internal static Collider[] ColliderScratch = new Collider[32];

    // The walks have already left out the layers outside the mask: the trees keep each leaf's layer bit.
    private static bool Accept(Collider c, in QueryFilter f)
        => !ReferenceEquals(c, f.Ignore) && !(f.SkipTriggers && c.IsTrigger);

    private static float Slack(float maxT) => maxT + maxT * 1e-6f;

    private struct NearestVisitor(Shape cast, Vector3 dir, float maxT, QueryFilter filter) : ISegmentVisitor
    {
        private readonly Shape _cast = cast;
        private readonly float _maxT = maxT;
        // Read at every node of the walk, so kept rather than worked out each time.
        private float _limit = Slack(maxT);
        public RaycastHit Hit;
        public bool Found;

        public readonly float Limit => _limit;

        public bool Visit(int item)
        {
            var c = _items[item]!;
            if (!Accept(c, filter)) return true;
            if (!Narrowphase.Sweep(_cast, dir, Limit, c.WorldShape, StartOverlapEpsilon, out _, out float t, out var n, out var p))
                return true;
            t = MathF.Min(t, _maxT);
            if (Found && (t > Hit.Distance || (t == Hit.Distance && c.InstanceId > Hit.Collider!.InstanceId))) return true;
            Found = true;
            Hit = new RaycastHit(p, n, t, c);
            _limit = Slack(t);
            return true;
        }
    }

    /// <summary>Two nearest searches in one walk: each collider goes to the search (or both) whose mask holds its layer.</summary>
    private struct RayAndNearestVisitor(Shape ray, Shape cast, Vector3 dir, float maxT, int rayMask, int castMask) : ISegmentVisitor
    {
        public NearestVisitor Ray = new(ray, dir, maxT, default);
        public NearestVisitor Cast = new(cast, dir, maxT, default);

        public readonly float Limit => MathF.Max(Ray.Limit, Cast.Limit);

        public bool Visit(int item)
        {
            int bit = LayerBit(_items[item]!);
            if ((bit & rayMask) != 0) Ray.Visit(item);
            if ((bit & castMask) != 0) Cast.Visit(item);
            return true;
        }
    }

    private struct AnyVisitor(Shape cast, Vector3 dir, float maxT, QueryFilter filter) : ISegmentVisitor
    {
        private readonly Shape _cast = cast;
        private readonly float _limit = Slack(maxT);
        public bool Found;

        public readonly float Limit => _limit;

        public bool Visit(int item)
        {
            var c = _items[item]!;
            if (!Accept(c, filter)) return true;
            if (!Narrowphase.Sweep(_cast, dir, _limit, c.WorldShape, StartOverlapEpsilon, out _, out _, out _, out _)) return true;
            Found = true;
            return false;
        }
    }

    private struct CollectVisitor(Shape cast, Vector3 dir, float maxT, QueryFilter filter) : ISegmentVisitor
    {
        private readonly Shape _cast = cast;
        private readonly float _limit = Slack(maxT);
        public int Count;

        public readonly float Limit => _limit;

        public bool Visit(int item)
        {
            var c = _items[item]!;
            if (!Accept(c, filter)) return true;
            RaycastHit hit;
            if (Narrowphase.Sweep(_cast, dir, Limit, c.WorldShape, StartOverlapEpsilon, out bool overlap, out float t, out var n, out var p))
                hit = new RaycastHit(p, n, MathF.Min(t, maxT), c);
            else if (overlap)
                hit = new RaycastHit(c.WorldShape.ClosestPoint(_cast.Center), -dir, 0f, c);
            else
                return true;
            if (Count == HitScratch.Length) Array.Resize(ref HitScratch, HitScratch.Length * 2);
            HitScratch[Count++] = hit;
            return true;
        }
    }

    private struct OverlapVisitor(Shape shape, QueryFilter filter) : ITreeVisitor
    {
        private readonly Shape _shape = shape;
        public int Count;

        public bool Visit(int item)
        {
            var c = _items[item]!;
            if (!Accept(c, filter) || !Narrowphase.Overlaps(_shape, c.WorldShape, 0f)) return true;
            if (Count == ColliderScratch.Length) Array.Resize(ref ColliderScratch, ColliderScratch.Length * 2);
            ColliderScratch[Count++] = c;
            return true;
        }
    }

    private struct AnyOverlapVisitor(Shape shape, QueryFilter filter) : ITreeVisitor
    {
        private readonly Shape _shape = shape;
        public bool Found;

        public bool Visit(int item)
        {
            var c = _items[item]!;
            if (!Accept(c, filter) || !Narrowphase.Overlaps(_shape, c.WorldShape, 0f)) return true;
            Found = true;
            return false;
        }
    }

    private readonly struct HitOrder : IComparer<RaycastHit>
    {
        public int Compare(RaycastHit a, RaycastHit b)
        {
            int c = a.Distance.CompareTo(b.Distance);
            return c != 0 ? c : a.Collider!.InstanceId.CompareTo(b.Collider!.InstanceId);
        }
    }

    private readonly struct IdOrder : IComparer<Collider>
    {
        public int Compare(Collider? a, Collider? b) => a!.InstanceId.CompareTo(b!.InstanceId);
    }
}

/// <summary>Which colliders a query may see.</summary>
internal readonly struct QueryFilter(int mask, Collider? ignore = null, bool skipTriggers = false)
{
    public readonly int Mask = mask;
    public readonly Collider? Ignore = ignore;
    public readonly bool SkipTriggers = skipTriggers;
}
