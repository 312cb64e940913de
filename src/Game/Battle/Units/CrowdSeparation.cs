using System.Numerics;
using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// Keeps monsters from standing inside one another. After the frame's moves, every pair of monsters on the ground
/// whose circles (their capsule radius, on the ground plane) overlap is pushed apart along the line between them,
/// half the overlap each; a big monster (a boss, radius over <see cref="HeavyRadius"/>) gives way only to another big
/// one, so the crowd parts round it. Two monsters on the very same point part along a direction taken from their
/// places in the crowd. A push is a capsule move against walls, static blocks and the tank, so nobody is pushed through a wall or into the tank,
/// and it is at most <see cref="MaxStepShare"/> of the monster's radius per frame, so a packed crowd eases apart
/// instead of jumping; three passes a frame let a packed crowd settle. A monster that cannot move (a turret) pushes and is not pushed; riders on a boss, monsters
/// being born or knocked back, monsters without an enabled collider (the dead) and monsters one above the other
/// neither push nor are pushed.
/// <para>
/// The pairs are found through a uniform grid on the ground plane, rebuilt each frame in buffers that only ever grow;
/// the monsters are taken in the order they joined the crowd and the grid is walked in a fixed order, so the same
/// battle always parts the same way. Nothing here allocates in a steady frame.
/// </para>
/// </summary>
internal static class CrowdSeparation
{
    /// <summary>Radius above which a monster is heavy: it pushes the others and is pushed only by heavy ones.</summary>
    public const float HeavyRadius = 0.8f;

    /// <summary>The largest push in one frame, as a share of the pushed monster's radius.</summary>
    public const float MaxStepShare = 0.5f;

    private sealed class Runner : IFrameSystem
    {
        public void Tick() => Separate();
    }

    private static readonly Runner Instance = new();
    private static readonly List<MonsterScript> Members = new(256);
    private static Scene? _run;

    // Per frame, per taking part: the monster, its ground position and radius, and the push gathered for it.
    private static MonsterScript[] _who = new MonsterScript[256];
    private static Vector2[] _at = new Vector2[256];
    private static float[] _radius = new float[256];
    private static float[] _y = new float[256];
    private static bool[] _fixed = new bool[256];
    private static Vector2[] _push = new Vector2[256];
    private static int[] _next = new int[256];
    // The grid: an open-addressed table from cell to the first monster in it, chained through _next.
    private static long[] _cellKey = new long[512];
    private static int[] _cellHead = new int[512];
    private static int[] _cellStamp = new int[512];
    private static int _stamp;

    /// <summary>How many monsters are in the crowd; for tests.</summary>
    internal static int Count
    {
        get
        {
            Sync();
            return Members.Count;
        }
    }

    /// <summary>Adds the monster to the crowd (once); the separation then runs every frame after the moves.</summary>
    public static void Join(MonsterScript monster)
    {
        Sync();
        EngineRuntime.AddSystem(FramePhase.Tweens, Instance);
        if (!Members.Contains(monster)) Members.Add(monster);
    }

    public static void Leave(MonsterScript monster)
    {
        Sync();
        Members.Remove(monster);
    }

    // A reset runtime replaces the persistent scene; the monsters held belong to the earlier run.
    private static void Sync()
    {
        var run = SceneManager.PersistentScene;
        if (ReferenceEquals(run, _run)) return;
        _run = run;
        Members.Clear();
    }

    /// <summary>Passes over the crowd per frame: a packed crowd needs more than one to settle.</summary>
    public const int Passes = 3;

    // Pushes go round walls, static blocks and the tank: nobody is shoved into them.
    private const int PushMask = Layer.StaticBlockLayer | (1 << Layer.Player);

    /// <summary>Stopwatch ticks spent separating since the runtime started; for the battle benchmark.</summary>
    internal static long ElapsedTicks { get; private set; }

    internal static void Separate()
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        Sync();
        for (int pass = 0; pass < Passes; pass++)
        {
            if (!SeparateOnce()) break;
        }
        ElapsedTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
    }

    // One pass; false when nobody overlapped.
    private static bool SeparateOnce()
    {
        int n = Gather();
        if (n < 2) return false;
        float cell = 0f;
        for (int i = 0; i < n; i++) cell = MathF.Max(cell, _radius[i]);
        cell *= 2f;
        if (!(cell > 0f)) return false;
        BuildGrid(n, cell);
        for (int i = 0; i < n; i++)
        {
            long cx = (long)MathF.Floor(_at[i].X / cell), cz = (long)MathF.Floor(_at[i].Y / cell);
            for (long dx = -1; dx <= 1; dx++)
            {
                for (long dz = -1; dz <= 1; dz++)
                {
                    for (int j = Head(cx + dx, cz + dz); j >= 0; j = _next[j])
                        if (j > i) PushApart(i, j);
                }
            }
        }
        bool any = false;
        for (int i = 0; i < n; i++)
        {
            if (_fixed[i]) continue;
            var p = _push[i];
            float len = p.Length();
            if (!(len > 1e-5f)) continue;
            any = true;
            float max = _radius[i] * MaxStepShare;
            if (len > max) p *= max / len;
            _who[i].MonsterCapsuleMove(new Vector3(p.X, 0f, p.Y), PushMask);
        }
        return any;
    }

    // The monsters that take part this frame, in crowd order; drops the destroyed ones from the crowd.
    private static int Gather()
    {
        int n = 0;
        for (int k = 0; k < Members.Count; k++)
        {
            var m = Members[k];
            if (EngineObject.IsNull(m) || m.IsDisposed)
            {
                Members.RemoveAt(k--);
                continue;
            }
            if (!m.IsActiveAndEnabled || !m.TakesPartInCrowd(out float radius, out bool standsFast)) continue;
            if (n == _who.Length) Grow();
            var p = m.Transform.Position;
            _who[n] = m;
            _at[n] = new Vector2(p.X, p.Z);
            _radius[n] = radius;
            _y[n] = p.Y;
            _fixed[n] = standsFast;
            _push[n] = Vector2.Zero;
            n++;
        }
        return n;
    }

    private static void PushApart(int i, int j)
    {
        float reach = _radius[i] + _radius[j];
        // One above the other (a jump, a climb): no contact on the ground.
        if (MathF.Abs(_y[j] - _y[i]) > reach) return;
        var d = _at[j] - _at[i];
        float d2 = d.LengthSquared();
        if (d2 >= reach * reach) return;
        float dist = MathF.Sqrt(d2);
        Vector2 dir;
        if (dist > 1e-4f) dir = d / dist;
        else
        {
            // On the same point: a direction from the pair's places in the crowd, the same in every run.
            float a = (i * 0.618034f + j * 0.381966f) * MathF.Tau;
            dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        bool heavyI = _fixed[i] || _radius[i] > HeavyRadius, heavyJ = _fixed[j] || _radius[j] > HeavyRadius;
        float shareI = heavyI == heavyJ ? 0.5f : heavyI ? 0f : 1f;
        float overlap = reach - dist;
        _push[i] -= dir * (overlap * shareI);
        _push[j] += dir * (overlap * (1f - shareI));
    }

    private static void BuildGrid(int n, float cell)
    {
        int size = _cellKey.Length;
        if (size < n * 2)
        {
            while (size < n * 2) size *= 2;
            _cellKey = new long[size];
            _cellHead = new int[size];
            _cellStamp = new int[size];
            _stamp = 0;
        }
        // A new stamp empties the table without clearing it.
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_cellStamp);
            _stamp = 1;
        }
        // Inserted from the last, so each cell's chain runs in crowd order.
        for (int i = n - 1; i >= 0; i--)
        {
            long key = Key((long)MathF.Floor(_at[i].X / cell), (long)MathF.Floor(_at[i].Y / cell));
            int slot = Slot(key);
            if (_cellStamp[slot] != _stamp)
            {
                _cellStamp[slot] = _stamp;
                _cellKey[slot] = key;
                _cellHead[slot] = -1;
            }
            _next[i] = _cellHead[slot];
            _cellHead[slot] = i;
        }
    }

    private static int Head(long cx, long cz)
    {
        long key = Key(cx, cz);
        int mask = _cellKey.Length - 1;
        for (int slot = Hash(key) & mask; _cellStamp[slot] == _stamp; slot = (slot + 1) & mask)
            if (_cellKey[slot] == key) return _cellHead[slot];
        return -1;
    }

    private static int Slot(long key)
    {
        int mask = _cellKey.Length - 1;
        int slot = Hash(key) & mask;
        while (_cellStamp[slot] == _stamp && _cellKey[slot] != key) slot = (slot + 1) & mask;
        return slot;
    }

    private static long Key(long cx, long cz) => (cx << 32) ^ (cz & 0xFFFFFFFFL);

    private static int Hash(long key)
    {
        ulong h = unchecked((ulong)key * 0x9E3779B97F4A7C15UL);
        return (int)(h >> 33);
    }

    private static void Grow()
    {
        int size = _who.Length * 2;
        Array.Resize(ref _who, size);
        Array.Resize(ref _at, size);
        Array.Resize(ref _radius, size);
        Array.Resize(ref _y, size);
        Array.Resize(ref _fixed, size);
        Array.Resize(ref _push, size);
        Array.Resize(ref _next, size);
    }
}
