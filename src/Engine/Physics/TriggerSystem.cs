namespace GearHawks.Engine;

/// <summary>
/// The contact pass after each fixed step. For every enabled trigger and every non-trigger collider (character
/// controllers included) that overlaps it, on layers the collision matrix pairs, it raises enter on the first step of
/// the overlap, stay on each later step and exit on the first step without it, on the enabled behaviours of both
/// objects. Trigger–trigger pairs and pairs of two colliders that have never moved produce nothing. A collider that is
/// disabled, deactivated or destroyed no longer overlaps anything, so its pairs exit. Exits are raised before enters
/// and stays; each group in the order of the trigger's and then the other collider's id.
/// </summary>
internal sealed class TriggerSystem : IFrameSystem
{
    public static readonly TriggerSystem Instance = new();

    private readonly struct Pair(Collider trigger, Collider other)
    {
        public readonly Collider Trigger = trigger;
        public readonly Collider Other = other;
        public readonly long Key = (long)trigger.InstanceId << 32 | (uint)other.InstanceId;
    }

    // Both lists are kept sorted by key, so a pair's state follows from one merge walk over the two steps. They start
    // big enough for a crowded battle, so that a new high of touching pairs in mid-battle does not grow them.
    private const int PairCapacity = 256;
    private List<Pair> _current = new(PairCapacity);
    private List<Pair> _previous = new(PairCapacity);
    private Collider[] _found = new Collider[16];
    private readonly List<Behaviour> _receivers = [];

    public void Clear()
    {
        _current.Clear();
        _previous.Clear();
    }

    public void Tick()
    {
        Collect();
        for (int i = 0, j = 0; i < _previous.Count; i++)
        {
            var p = _previous[i];
            while (j < _current.Count && _current[j].Key < p.Key) j++;
            if (j == _current.Count || _current[j].Key != p.Key) Dispatch(p, Kind.Exit);
        }
        for (int i = 0, j = 0; i < _current.Count; i++)
        {
            var p = _current[i];
            while (j < _previous.Count && _previous[j].Key < p.Key) j++;
            Dispatch(p, j < _previous.Count && _previous[j].Key == p.Key ? Kind.Stay : Kind.Enter);
        }
        (_previous, _current) = (_current, _previous);
        _current.Clear();
    }

    private void Collect()
    {
        PhysicsWorld.Sync();
        int slots = PhysicsWorld.SlotCount, triggers = 0, solids = 0;
        for (int s = 0; s < slots; s++)
        {
            var c = PhysicsWorld.ItemAt(s);
            if (c is null || c.Proxy < 0) continue;
            if (c.IsTrigger) triggers++;
            else solids++;
        }
        // Each pair is found from whichever side has fewer colliders: a crowd of trigger volumes around a few
        // solid bodies costs a few queries. The exact test is the same either way round.
        if (solids < triggers) CollectFromSolids(slots);
        else CollectFromTriggers(slots);
        SpanSort.Sort(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_current), default(PairOrder));
        // A collider is met once per query, so no pair can repeat; the merge walk relies on that.
    }

    private void CollectFromTriggers(int slots)
    {
        for (int s = 0; s < slots; s++)
        {
            var trigger = PhysicsWorld.ItemAt(s);
            if (trigger is null || !trigger.IsTrigger || trigger.Proxy < 0) continue;
            int layer = trigger.GameObject.Layer;
            // Other triggers and layers the matrix does not pair are left to the query's filter, before any exact test.
            int n = OverlapAll(trigger, LayerCollisionMatrix.MaskOf(layer));
            bool triggerMoving = trigger.IsMoving;
            for (int i = 0; i < n; i++)
            {
                var other = _found[i];
                if (other.IsTrigger || ReferenceEquals(other, trigger)) continue;
                if (!LayerCollisionMatrix.Collides(layer, other.GameObject.Layer)) continue;
                if (!triggerMoving && !other.IsMoving) continue;
                _current.Add(new Pair(trigger, other));
            }
            Array.Clear(_found, 0, n);
        }
    }

    private void CollectFromSolids(int slots)
    {
        for (int s = 0; s < slots; s++)
        {
            var other = PhysicsWorld.ItemAt(s);
            if (other is null || other.IsTrigger || other.Proxy < 0) continue;
            var v = new TriggersTouching(other, _current);
            PhysicsWorld.VisitOverlapping(other.WorldShape.Bounds, LayerCollisionMatrix.MaskOf(other.GameObject.Layer), ref v);
        }
    }

    /// <summary>The triggers that touch one solid collider, with the trigger's shape first as the trigger side has it.</summary>
    private readonly struct TriggersTouching(Collider other, List<Pair> pairs) : ITreeVisitor
    {
        private readonly int _layer = other.GameObject.Layer;
        private readonly bool _otherMoving = other.IsMoving;

        public bool Visit(int item)
        {
            var trigger = PhysicsWorld.ItemAt(item)!;
            if (!trigger.IsTrigger || !LayerCollisionMatrix.Collides(trigger.GameObject.Layer, _layer)) return true;
            if (!_otherMoving && !trigger.IsMoving) return true;
            if (Narrowphase.Overlaps(trigger.WorldShape, other.WorldShape, 0f)) pairs.Add(new Pair(trigger, other));
            return true;
        }
    }

    private int OverlapAll(Collider trigger, int layerMask)
    {
        while (true)
        {
            int n = PhysicsWorld.Overlap(trigger.WorldShape, new QueryFilter(layerMask, trigger, skipTriggers: true), _found);
            if (n < _found.Length) return n;
            Array.Resize(ref _found, _found.Length * 2);
        }
    }

    private enum Kind { Enter, Stay, Exit }

    private readonly struct PairOrder : IComparer<Pair>
    {
        public int Compare(Pair a, Pair b) => a.Key.CompareTo(b.Key);
    }

    private void Dispatch(in Pair p, Kind kind)
    {
        Send(p.Trigger, p.Other, kind);
        Send(p.Other, p.Trigger, kind);
    }

    private void Send(Collider self, Collider other, Kind kind)
    {
        if (!self.IsAttached) return;
        var go = self.GameObject;
        if (go.IsDestroyed || !go.ActiveInHierarchy) return;
        _receivers.Clear();
        go.GetComponents(_receivers);
        for (int i = 0; i < _receivers.Count; i++)
        {
            var b = _receivers[i];
            if (!b.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case Kind.Enter: b.OnTriggerEnter(other); break;
                    case Kind.Stay: b.OnTriggerStay(other); break;
                    default: b.OnTriggerExit(other); break;
                }
            }
            catch (Exception e) when (!EngineLog.IsFatal(e))
            {
                EngineLog.LogException(e);
            }
        }
    }
}
