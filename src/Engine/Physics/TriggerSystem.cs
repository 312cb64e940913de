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
        public long Key => (long)Trigger.InstanceId << 32 | (uint)Other.InstanceId;
    }

    private List<Pair> _current = [];
    private List<Pair> _previous = [];
    private HashSet<long> _currentKeys = [];
    private HashSet<long> _previousKeys = [];
    private Collider[] _found = new Collider[16];
    private readonly List<Behaviour> _receivers = [];

    public void Clear()
    {
        _current.Clear();
        _previous.Clear();
        _currentKeys.Clear();
        _previousKeys.Clear();
    }

    public void Tick()
    {
        Collect();
        for (int i = 0; i < _previous.Count; i++)
        {
            var p = _previous[i];
            if (!_currentKeys.Contains(p.Key)) Dispatch(p, Kind.Exit);
        }
        for (int i = 0; i < _current.Count; i++)
        {
            var p = _current[i];
            Dispatch(p, _previousKeys.Contains(p.Key) ? Kind.Stay : Kind.Enter);
        }
        (_previous, _current) = (_current, _previous);
        (_previousKeys, _currentKeys) = (_currentKeys, _previousKeys);
        _current.Clear();
        _currentKeys.Clear();
    }

    private void Collect()
    {
        PhysicsWorld.Sync();
        int slots = PhysicsWorld.SlotCount;
        for (int s = 0; s < slots; s++)
        {
            var trigger = PhysicsWorld.ItemAt(s);
            if (trigger is null || !trigger.IsTrigger || trigger.Proxy < 0) continue;
            int layer = trigger.GameObject.Layer;
            int n = OverlapAll(trigger);
            for (int i = 0; i < n; i++)
            {
                var other = _found[i];
                if (other.IsTrigger || ReferenceEquals(other, trigger)) continue;
                if (!LayerCollisionMatrix.Collides(layer, other.GameObject.Layer)) continue;
                if (!IsMoving(trigger) && !IsMoving(other)) continue;
                var pair = new Pair(trigger, other);
                if (_currentKeys.Add(pair.Key)) _current.Add(pair);
            }
        }
        // The previous list was sorted when it was the current one.
        SpanSort.Sort(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_current), default(PairOrder));
    }

    private static bool IsMoving(Collider c) => c.HasMoved || c is CharacterController;

    private int OverlapAll(Collider trigger)
    {
        while (true)
        {
            int n = PhysicsWorld.Overlap(trigger.WorldShape, new QueryFilter(Physics.AllLayers), _found);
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
