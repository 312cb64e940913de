using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace GearHawks.Engine;

/// <summary>Receives the items of a tree walk. Returning false ends the walk.</summary>
internal interface ITreeVisitor
{
    bool Visit(int item);
}

/// <summary>A visitor of segment walks; <see cref="Limit"/> is how far along the segment results still matter.</summary>
internal interface ISegmentVisitor : ITreeVisitor
{
    float Limit { get; }
}

/// <summary>
/// A dynamic bounding volume tree: leaves hold fattened boxes so that small moves need no update, inserts pick the
/// cheapest sibling by surface area, and rotations keep the tree balanced. Queries walk it with an explicit stack.
/// </summary>
internal sealed class AabbTree
{
    public const float Margin = 0.1f;

    private struct Node
    {
        public Aabb Box;
        public int Parent;
        public int Child1;
        public int Child2;
        public int Height;
        public int Item;
        /// <summary>The layer bits of every leaf below, so that a masked query skips whole subtrees.</summary>
        public int Layers;
        /// <summary>Waiting in the touched list, so that its child pair (and its parent's) is rewritten before the next walk.</summary>
        public bool Touched;
        /// <summary>Waiting, within a flush, for its quad to be rewritten.</summary>
        public bool Stale;
        public readonly bool IsLeaf => Child1 < 0;
    }

    /// <summary>
    /// The walks' copy of an inner node: its grandchildren's boxes (or a child itself where the child is a leaf), four
    /// to a record in columns, so a walk tests four boxes with a handful of vector instructions and goes down the tree
    /// two levels per step. A reference is the node id of an inner grandchild, or the complement of the item for a
    /// leaf. Unused slots have no layers, so no walk ever enters them.
    /// </summary>
    private struct Quad
    {
        public Vector128<float> MinX, MinY, MinZ, MaxX, MaxY, MaxZ;
        public Vector128<int> Refs, Layers;
    }

    private Node[] _nodes = new Node[64];
    private Quad[] _quads = new Quad[64];
    private int[] _touched = new int[64];
    private int _touchedCount;
    private int[] _stale = new int[64];
    private int _root = -1;
    private int _free = -1;
    private int _next;
    private int[] _stack = new int[128];

    public int Count { get; private set; }

    public int Height => _root < 0 ? 0 : _nodes[_root].Height;

    public void Clear()
    {
        _root = -1;
        _free = -1;
        _next = 0;
        _touchedCount = 0;
        Count = 0;
    }

    public int Insert(in Aabb tight, int item, int layers = -1)
    {
        int leaf = Allocate();
        ref var n = ref _nodes[leaf];
        n.Box = Fatten(tight);
        n.Item = item;
        n.Layers = layers;
        n.Height = 0;
        n.Child1 = n.Child2 = -1;
        InsertLeaf(leaf);
        Count++;
        return leaf;
    }

    public void Remove(int proxy)
    {
        RemoveLeaf(proxy);
        FreeNode(proxy);
        Count--;
    }

    /// <summary>
    /// Re-fits a leaf when its tight box has left the fat one; false when nothing had to change. The new fat box also
    /// reaches ahead along the last displacement, so something moving steadily is re-inserted only every few moves.
    /// </summary>
    public bool Move(int proxy, in Aabb tight, Vector3 displacement)
    {
        if (_nodes[proxy].Box.Contains(tight)) return false;
        RemoveLeaf(proxy);
        var box = Fatten(tight);
        var ahead = Vector3.Clamp(displacement * 2f, new Vector3(-MaxLookAhead), new Vector3(MaxLookAhead));
        box.Min += Vector3.Min(ahead, Vector3.Zero);
        box.Max += Vector3.Max(ahead, Vector3.Zero);
        _nodes[proxy].Box = box;
        InsertLeaf(proxy);
        return true;
    }

    /// <summary>Changes a leaf's layer bits and those of the nodes above it.</summary>
    public void SetLayers(int proxy, int layers)
    {
        if (_nodes[proxy].Layers == layers) return;
        _nodes[proxy].Layers = layers;
        Touch(proxy);
        for (int i = _nodes[proxy].Parent; i >= 0; i = _nodes[i].Parent)
        {
            _nodes[i].Layers = _nodes[_nodes[i].Child1].Layers | _nodes[_nodes[i].Child2].Layers;
            Touch(i);
        }
    }

    /// <summary>Sweeps up to this long are walked as their bounding box (a frame's step of a unit or a bullet).</summary>
    private const float ShortReach = 1f;

    /// <summary>Caps the look-ahead, so that a jump across the level does not leave a long box behind.</summary>
    private const float MaxLookAhead = 1f;

    public Aabb FatBox(int proxy) => _nodes[proxy].Box;

    public bool QueryOverlap<T>(in Aabb box, ref T visitor) where T : struct, ITreeVisitor => QueryOverlap(box, -1, ref visitor);

    /// <summary>
    /// Visits the leaves whose boxes overlap <paramref name="box"/>, skipping subtrees with no layer in the mask.
    /// False when the visitor ended the walk.
    /// </summary>
    public bool QueryOverlap<T>(in Aabb box, int layerMask, ref T visitor) where T : struct, ITreeVisitor
    {
        if (_root < 0) return true;
        if (_touchedCount > 0) Flush();
        ref var root = ref _nodes[_root];
        if ((root.Layers & layerMask) == 0 || !root.Box.Overlaps(box)) return true;
        if (root.IsLeaf) return visitor.Visit(root.Item);
        var minX = Vector128.Create(box.Min.X);
        var minY = Vector128.Create(box.Min.Y);
        var minZ = Vector128.Create(box.Min.Z);
        var maxX = Vector128.Create(box.Max.X);
        var maxY = Vector128.Create(box.Max.Y);
        var maxZ = Vector128.Create(box.Max.Z);
        var mask = Vector128.Create(layerMask);
        int sp = 0;
        int id = _root;
        while (true)
        {
            ref var q = ref _quads[id];
            var overlap = Vector128.LessThanOrEqual(q.MinX, maxX) & Vector128.GreaterThanOrEqual(q.MaxX, minX)
                        & Vector128.LessThanOrEqual(q.MinY, maxY) & Vector128.GreaterThanOrEqual(q.MaxY, minY)
                        & Vector128.LessThanOrEqual(q.MinZ, maxZ) & Vector128.GreaterThanOrEqual(q.MaxZ, minZ);
            uint hits = (overlap.AsInt32() & ~Vector128.Equals(q.Layers & mask, Vector128<int>.Zero)).ExtractMostSignificantBits();
            if (hits != 0 && !Enter(ref q, hits, ref sp, ref visitor)) return false;
            if (sp == 0) return true;
            id = _stack[--sp];
        }
    }

    /// <summary>
    /// Visits the leaves whose boxes, grown by <paramref name="grow"/>, meet the segment o + t·d for t in [0, maxT].
    /// The visitor may shorten its limit as it finds hits, which prunes the rest of the walk.
    /// </summary>
    public bool QuerySegment<T>(Vector3 o, Vector3 d, Vector3 grow, ref T visitor) where T : struct, ISegmentVisitor
        => QuerySegment(o, d, grow, -1, ref visitor);

    /// <summary>The segment walk, skipping subtrees with no layer in <paramref name="layerMask"/>. False when the visitor ended it.</summary>
    public bool QuerySegment<T>(Vector3 o, Vector3 d, Vector3 grow, int layerMask, ref T visitor) where T : struct, ISegmentVisitor
    {
        if (_root < 0) return true;
        float reach = visitor.Limit;
        if (reach <= ShortReach)
        {
            // A short sweep is walked as the box round it: a box test costs a third of a slab test, and along a short
            // segment the slabs would turn down few more boxes. The visitors' exact tests see the same leaves or more.
            var end = o + d * reach;
            return QueryOverlap(new Aabb(Vector3.Min(o, end) - grow, Vector3.Max(o, end) + grow), layerMask, ref visitor);
        }
        if (_touchedCount > 0) Flush();
        var inv = Aabb.InverseDirection(d);
        ref var root = ref _nodes[_root];
        if ((root.Layers & layerMask) == 0 || !root.Box.SegmentHits(o, inv, grow, visitor.Limit)) return true;
        if (root.IsLeaf) return visitor.Visit(root.Item);
        // The slab test of Aabb.SegmentHits in columns: the four boxes of a quad per axis at once.
        var low = o + grow;
        var high = o - grow;
        var invX = Vector128.Create(inv.X);
        var invY = Vector128.Create(inv.Y);
        var invZ = Vector128.Create(inv.Z);
        var lowX = Vector128.Create(low.X);
        var lowY = Vector128.Create(low.Y);
        var lowZ = Vector128.Create(low.Z);
        var highX = Vector128.Create(high.X);
        var highY = Vector128.Create(high.Y);
        var highZ = Vector128.Create(high.Z);
        var mask = Vector128.Create(layerMask);
        int sp = 0;
        int id = _root;
        while (true)
        {
            ref var q = ref _quads[id];
            var x1 = (q.MinX - lowX) * invX;
            var x2 = (q.MaxX - highX) * invX;
            var y1 = (q.MinY - lowY) * invY;
            var y2 = (q.MaxY - highY) * invY;
            var z1 = (q.MinZ - lowZ) * invZ;
            var z2 = (q.MaxZ - highZ) * invZ;
            var enter = Vector128.MaxNative(
                Vector128.MaxNative(Vector128.MinNative(x1, x2), Vector128.MinNative(y1, y2)),
                Vector128.MaxNative(Vector128.MinNative(z1, z2), Vector128<float>.Zero));
            // The visitor may have shortened its limit at a leaf of an earlier step.
            var exit = Vector128.MinNative(
                Vector128.MinNative(Vector128.MaxNative(x1, x2), Vector128.MaxNative(y1, y2)),
                Vector128.MinNative(Vector128.MaxNative(z1, z2), Vector128.Create(visitor.Limit)));
            uint hits = (Vector128.LessThanOrEqual(enter, exit).AsInt32() & ~Vector128.Equals(q.Layers & mask, Vector128<int>.Zero))
                .ExtractMostSignificantBits();
            if (hits != 0 && !Enter(ref q, hits, ref sp, ref visitor)) return false;
            if (sp == 0) return true;
            id = _stack[--sp];
        }
    }

    /// <summary>Stacks the inner grandchildren among <paramref name="hits"/> and visits the leaves. False when the visitor ended the walk.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Enter<T>(ref Quad q, uint hits, ref int sp, ref T visitor) where T : struct, ITreeVisitor
    {
        // Leaves have negative references, so the sign bits tell them apart. The inner ones are stacked without a
        // jump per child: which of them a walk meets is close to a coin toss.
        uint leaves = q.Refs.ExtractMostSignificantBits();
        uint inner = hits & ~leaves;
        leaves &= hits;
        if (sp + 4 > _stack.Length) Array.Resize(ref _stack, _stack.Length * 2);
        ref int top = ref MemoryMarshal.GetArrayDataReference(_stack);
        ref int refs = ref Unsafe.As<Vector128<int>, int>(ref q.Refs);
        Unsafe.Add(ref top, sp) = refs;
        sp += (int)(inner & 1);
        Unsafe.Add(ref top, sp) = Unsafe.Add(ref refs, 1);
        sp += (int)(inner >> 1 & 1);
        Unsafe.Add(ref top, sp) = Unsafe.Add(ref refs, 2);
        sp += (int)(inner >> 2 & 1);
        Unsafe.Add(ref top, sp) = Unsafe.Add(ref refs, 3);
        sp += (int)(inner >> 3 & 1);
        while (leaves != 0)
        {
            int r = Unsafe.Add(ref refs, BitOperations.TrailingZeroCount(leaves));
            leaves &= leaves - 1;
            // A leaf met in this quad may shorten the limit; its siblings were tested with the longer one, which
            // only lets the visitor see a leaf it will turn down.
            if (!visitor.Visit(~r)) return false;
        }
        return true;
    }

    /// <summary>Marks a node whose box, layers or children changed; the next walk rewrites the quads that copy them.</summary>
    private void Touch(int id)
    {
        ref var n = ref _nodes[id];
        if (n.Touched) return;
        n.Touched = true;
        if (_touchedCount == _touched.Length) Array.Resize(ref _touched, _touched.Length * 2);
        _touched[_touchedCount++] = id;
    }

    /// <summary>
    /// Rewrites the quads that copy a touched node: its own (its grandchildren may have changed with its children), its
    /// parent's (which holds the node's children, or the node itself when it is a leaf) and its grandparent's (which
    /// holds the node), each once, from the tree as it stands now.
    /// </summary>
    private void Flush()
    {
        int stale = 0;
        for (int i = 0; i < _touchedCount; i++)
        {
            int id = _touched[i];
            ref var n = ref _nodes[id];
            n.Touched = false;
            // A freed node's parent field links the free list; it copies nothing and nobody copies it.
            if (n.Height < 0) continue;
            for (int k = 0, at = id; k < 3 && at >= 0; k++, at = _nodes[at].Parent)
            {
                ref var m = ref _nodes[at];
                if (m.Stale || m.IsLeaf) continue;
                m.Stale = true;
                if (stale == _stale.Length) Array.Resize(ref _stale, _stale.Length * 2);
                _stale[stale++] = at;
            }
        }
        _touchedCount = 0;
        for (int i = 0; i < stale; i++)
        {
            int id = _stale[i];
            _nodes[id].Stale = false;
            WriteQuad(id);
        }
    }

    private void WriteQuad(int id)
    {
        ref var n = ref _nodes[id];
        ref var q = ref _quads[id];
        int slot = 0;
        WriteSide(ref q, ref slot, n.Child1);
        WriteSide(ref q, ref slot, n.Child2);
        for (; slot < 4; slot++) WriteSlot(ref q, slot, new Aabb(new Vector3(float.PositiveInfinity), new Vector3(float.NegativeInfinity)), 0, 0);
    }

    // A leaf child takes one slot itself, an inner child its two children.
    private void WriteSide(ref Quad q, ref int slot, int child)
    {
        ref var c = ref _nodes[child];
        if (c.IsLeaf)
        {
            WriteSlot(ref q, slot++, c.Box, ~c.Item, c.Layers);
            return;
        }
        WriteSlot(ref q, slot++, _nodes[c.Child1].Box, RefOf(c.Child1), _nodes[c.Child1].Layers);
        WriteSlot(ref q, slot++, _nodes[c.Child2].Box, RefOf(c.Child2), _nodes[c.Child2].Layers);
    }

    private int RefOf(int node) => _nodes[node].IsLeaf ? ~_nodes[node].Item : node;

    private static void WriteSlot(ref Quad q, int slot, in Aabb box, int reference, int layers)
    {
        Lane(ref q.MinX, slot) = box.Min.X;
        Lane(ref q.MinY, slot) = box.Min.Y;
        Lane(ref q.MinZ, slot) = box.Min.Z;
        Lane(ref q.MaxX, slot) = box.Max.X;
        Lane(ref q.MaxY, slot) = box.Max.Y;
        Lane(ref q.MaxZ, slot) = box.Max.Z;
        Unsafe.Add(ref Unsafe.As<Vector128<int>, int>(ref q.Refs), slot) = reference;
        Unsafe.Add(ref Unsafe.As<Vector128<int>, int>(ref q.Layers), slot) = layers;
    }

    private static ref float Lane(ref Vector128<float> column, int slot) => ref Unsafe.Add(ref Unsafe.As<Vector128<float>, float>(ref column), slot);

    private static Aabb Fatten(in Aabb box)
    {
        var m = new Vector3(Margin);
        return new Aabb(box.Min - m, box.Max + m);
    }

    private int Allocate()
    {
        if (_free >= 0)
        {
            int id = _free;
            _free = _nodes[id].Parent;
            _nodes[id] = default;
            _nodes[id].Parent = -1;
            return id;
        }
        if (_next == _nodes.Length)
        {
            Array.Resize(ref _nodes, _nodes.Length * 2);
            Array.Resize(ref _quads, _nodes.Length);
        }
        int fresh = _next++;
        _nodes[fresh] = default;
        _nodes[fresh].Parent = -1;
        return fresh;
    }

    private void FreeNode(int id)
    {
        _nodes[id].Parent = _free;
        _nodes[id].Height = -1;
        _free = id;
    }

    private void InsertLeaf(int leaf)
    {
        if (_root < 0)
        {
            _root = leaf;
            _nodes[leaf].Parent = -1;
            return;
        }
        var leafBox = _nodes[leaf].Box;
        int index = _root;
        while (!_nodes[index].IsLeaf)
        {
            ref var n = ref _nodes[index];
            float area = n.Box.Perimeter;
            float combined = Aabb.Union(n.Box, leafBox).Perimeter;
            float cost = 2f * combined;
            float inherit = 2f * (combined - area);
            float cost1 = ChildCost(n.Child1, leafBox) + inherit;
            float cost2 = ChildCost(n.Child2, leafBox) + inherit;
            if (cost < cost1 && cost < cost2) break;
            index = cost1 < cost2 ? n.Child1 : n.Child2;
        }

        int sibling = index;
        int oldParent = _nodes[sibling].Parent;
        int newParent = Allocate();
        ref var p = ref _nodes[newParent];
        p.Parent = oldParent;
        p.Item = -1;
        p.Box = Aabb.Union(leafBox, _nodes[sibling].Box);
        p.Height = _nodes[sibling].Height + 1;
        p.Layers = _nodes[sibling].Layers | _nodes[leaf].Layers;
        p.Child1 = sibling;
        p.Child2 = leaf;
        Touch(newParent);
        if (oldParent >= 0)
        {
            if (_nodes[oldParent].Child1 == sibling) _nodes[oldParent].Child1 = newParent;
            else _nodes[oldParent].Child2 = newParent;
            Touch(oldParent);
        }
        else
        {
            _root = newParent;
        }
        _nodes[sibling].Parent = newParent;
        _nodes[leaf].Parent = newParent;
        Refit(_nodes[leaf].Parent);
    }

    private float ChildCost(int child, in Aabb leafBox)
    {
        ref var c = ref _nodes[child];
        float u = Aabb.Union(leafBox, c.Box).Perimeter;
        return c.IsLeaf ? u : u - c.Box.Perimeter;
    }

    private void RemoveLeaf(int leaf)
    {
        if (leaf == _root)
        {
            _root = -1;
            return;
        }
        int parent = _nodes[leaf].Parent;
        int grand = _nodes[parent].Parent;
        int sibling = _nodes[parent].Child1 == leaf ? _nodes[parent].Child2 : _nodes[parent].Child1;
        if (grand >= 0)
        {
            if (_nodes[grand].Child1 == parent) _nodes[grand].Child1 = sibling;
            else _nodes[grand].Child2 = sibling;
            _nodes[sibling].Parent = grand;
            Touch(grand);
            FreeNode(parent);
            Refit(grand);
        }
        else
        {
            _root = sibling;
            _nodes[sibling].Parent = -1;
            FreeNode(parent);
        }
        _nodes[leaf].Parent = -1;
    }

    private void Refit(int index)
    {
        while (index >= 0)
        {
            index = Balance(index);
            ref var n = ref _nodes[index];
            n.Height = 1 + Math.Max(_nodes[n.Child1].Height, _nodes[n.Child2].Height);
            n.Box = Aabb.Union(_nodes[n.Child1].Box, _nodes[n.Child2].Box);
            n.Layers = _nodes[n.Child1].Layers | _nodes[n.Child2].Layers;
            Touch(index);
            index = n.Parent;
        }
    }

    /// <summary>Rotates the taller grandchild up when the two subtrees of a node differ in height by more than one.</summary>
    private int Balance(int iA)
    {
        ref var a = ref _nodes[iA];
        if (a.IsLeaf || a.Height < 2) return iA;
        int iB = a.Child1, iC = a.Child2;
        int balance = _nodes[iC].Height - _nodes[iB].Height;
        if (balance > 1) return RotateUp(iA, iC, iB, rightSide: true);
        if (balance < -1) return RotateUp(iA, iB, iC, rightSide: false);
        return iA;
    }

    // Lifts child iX of iA over it; iY is iA's other child. rightSide tells which slot of iA held iX.
    private int RotateUp(int iA, int iX, int iY, bool rightSide)
    {
        ref var a = ref _nodes[iA];
        ref var x = ref _nodes[iX];
        int iF = x.Child1, iG = x.Child2;
        x.Child1 = iA;
        x.Parent = a.Parent;
        a.Parent = iX;
        if (x.Parent >= 0)
        {
            ref var xp = ref _nodes[x.Parent];
            if (xp.Child1 == iA) xp.Child1 = iX;
            else xp.Child2 = iX;
        }
        else
        {
            _root = iX;
        }
        int keep, give;
        if (_nodes[iF].Height > _nodes[iG].Height) { keep = iF; give = iG; }
        else { keep = iG; give = iF; }
        x.Child2 = keep;
        if (rightSide) a.Child2 = give;
        else a.Child1 = give;
        _nodes[give].Parent = iA;
        a.Box = Aabb.Union(_nodes[iY].Box, _nodes[give].Box);
        x.Box = Aabb.Union(a.Box, _nodes[keep].Box);
        a.Layers = _nodes[iY].Layers | _nodes[give].Layers;
        x.Layers = a.Layers | _nodes[keep].Layers;
        a.Height = 1 + Math.Max(_nodes[iY].Height, _nodes[give].Height);
        x.Height = 1 + Math.Max(a.Height, _nodes[keep].Height);
        Touch(iA);
        Touch(iX);
        if (x.Parent >= 0) Touch(x.Parent);
        return iX;
    }
}
