using System.Numerics;
using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// Keeps monsters from standing inside one another. After the frame's moves, every pair of monsters on the ground
/// whose circles (their capsule radius, on the ground plane) overlap is pushed apart along the line between them,
/// half the overlap each, in three passes that let a packed crowd settle; a big monster (a boss, radius over
/// <see cref="HeavyRadius"/>), a monster that cannot move (a turret) and the tank stand fast and the others give way
/// round them. Two monsters on the very same point part along a direction taken from their places in the crowd. A
/// monster moves at most <see cref="MaxStepShare"/> of its radius per frame, so a packed crowd eases apart instead of
/// jumping. The push is one move at the end: swept against walls and static blocks when the monster is near one, so
/// nobody is pushed through a wall; free ground round it (checked once per half <see cref="ClearMargin"/> walked)
/// needs no sweep. Riders on a boss, monsters being born or knocked back, monsters without an enabled collider (the
/// dead) and monsters one above the other neither push nor are pushed.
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

    /// <summary>Passes over the crowd per frame: a packed crowd needs more than one to settle.</summary>
    public const int Passes = 3;

    /// <summary>How far round a monster the ground is checked free of walls at once: pushes that stay inside it need
    /// no sweep of their own, and the check is made again only once the monster has walked out of it.</summary>
    public const float ClearMargin = 1.5f;

    private sealed class Runner : IFrameSystem
    {
        public void Tick() => Separate();
    }

    /// <summary>One monster of the crowd, with where the ground round it was last found free of walls.</summary>
    private sealed class Member(MonsterScript monster)
    {
        public readonly MonsterScript Monster = monster;
        public Vector2 CheckedAt;
        public bool Checked;
        public bool Clear;
    }

    private static readonly Runner Instance = new();
    private static readonly List<Member> Members = new(256);
    private static readonly List<MasterScript> Obstacles = new(2);
    private static Scene? _run;

    // Per frame, per taking part: the monster (none for a tank), its ground position at the start and as pushed so
    // far, radius and height, whether it stands fast, and the push gathered in the current pass.
    private static Member?[] _who = new Member?[256];
    private static Vector2[] _start = new Vector2[256];
    private static Vector2[] _at = new Vector2[256];
    private static float[] _radius = new float[256];
    private static float[] _y = new float[256];
    private static bool[] _fixed = new bool[256];
    private static Vector2[] _push = new Vector2[256];
    private static int[] _next = new int[256];
    // The pairs near enough to touch this frame, two indices each.
    private static int[] _pairs = new int[1024];
    // The grid over the crowd's extent: per cell the first monster in it, chained through _next.
    private static int[] _cellHead = new int[1024];
    private const int MaxCellsPerSide = 512;

    /// <summary>How many monsters are in the crowd; for tests.</summary>
    internal static int Count
    {
        get
        {
            Sync();
            return Members.Count;
        }
    }

    /// <summary>The frame system that runs the step; the battle benchmark swaps it for a timed one.</summary>
    internal static IFrameSystem System => Instance;

    /// <summary>Adds the monster to the crowd (once); the separation then runs every frame after the moves.</summary>
    public static void Join(MonsterScript monster)
    {
        Sync();
        EngineRuntime.AddSystem(FramePhase.Tweens, Instance);
        foreach (var m in Members) if (ReferenceEquals(m.Monster, monster)) return;
        Members.Add(new Member(monster));
    }

    public static void Leave(MonsterScript monster)
    {
        Sync();
        for (int k = 0; k < Members.Count; k++)
        {
            if (!ReferenceEquals(Members[k].Monster, monster)) continue;
            Members.RemoveAt(k);
            return;
        }
    }

    /// <summary>Adds a tank: it stands fast in the crowd, which parts round it.</summary>
    public static void JoinObstacle(MasterScript tank)
    {
        Sync();
        if (!Obstacles.Contains(tank)) Obstacles.Add(tank);
    }

    // A reset runtime replaces the persistent scene; the monsters held belong to the earlier run.
    private static void Sync()
    {
        var run = SceneManager.PersistentScene;
        if (ReferenceEquals(run, _run)) return;
        _run = run;
        Members.Clear();
        Obstacles.Clear();
    }

    internal static void Separate()
    {
        Sync();
        int n = Gather();
        if (n < 2) return;
        float cell = 0f;
        for (int i = 0; i < n; i++) cell = MathF.Max(cell, _radius[i]);
        cell *= 2f;
        if (!(cell > 0f)) return;
        // The pairs near enough to touch are found once, through the grid, from the starting places; a pass moves
        // nobody further than a share of its radius, so no other pair can come to touch within the frame.
        int pairs = FindPairs(n, cell);
        for (int pass = 0; pass < Passes; pass++)
        {
            for (int i = 0; i < n; i++) _push[i] = Vector2.Zero;
            bool any = false;
            for (int k = 0; k < pairs; k++) any |= PushApart(_pairs[2 * k], _pairs[2 * k + 1]);
            if (!any) break;
            for (int i = 0; i < n; i++)
            {
                if (_fixed[i]) continue;
                var p = _push[i];
                float len = p.Length();
                float max = _radius[i] * MaxStepShare;
                if (len > max) p *= max / len;
                _at[i] += p;
            }
        }
        for (int i = 0; i < n; i++)
        {
            var member = _who[i];
            if (member is null || _fixed[i]) continue;
            var d = _at[i] - _start[i];
            float len = d.Length();
            if (!(len > 1e-5f)) continue;
            float max = _radius[i] * MaxStepShare;
            if (len > max) d *= max / len;
            var motion = new Vector3(d.X, 0f, d.Y);
            // Free ground all round: the push needs no sweep. Near a wall it is swept, so nobody goes through.
            member.Monster.MonsterCapsuleMove(motion, ClearAround(member, _start[i]) ? 0 : Layer.StaticBlockLayer);
        }
    }

    // Whether the ground within the clear margin of the monster is free of walls and static blocks; checked again
    // once the monster has walked half the margin from where it was checked.
    private static bool ClearAround(Member member, Vector2 at)
    {
        float reach = ClearMargin * 0.5f - BattleData.PawnMinDistance;
        if (member.Checked && Vector2.DistanceSquared(member.CheckedAt, at) <= reach * reach) return member.Clear;
        member.Checked = true;
        member.CheckedAt = at;
        member.Clear = member.Monster.ClearOfStatics(ClearMargin);
        return member.Clear;
    }

    // The monsters and tanks that take part this frame, in crowd order; drops the destroyed ones from the crowd.
    private static int Gather()
    {
        int n = 0;
        for (int k = 0; k < Members.Count; k++)
        {
            var member = Members[k];
            var m = member.Monster;
            if (EngineObject.IsNull(m) || m.IsDisposed)
            {
                Members.RemoveAt(k--);
                continue;
            }
            if (!m.IsActiveAndEnabled || !m.TakesPartInCrowd(out float radius, out bool standsFast)) continue;
            Add(ref n, member, m.Transform.Position, radius, standsFast);
        }
        for (int k = 0; k < Obstacles.Count; k++)
        {
            var tank = Obstacles[k];
            if (EngineObject.IsNull(tank))
            {
                Obstacles.RemoveAt(k--);
                continue;
            }
            if (tank.IsActiveAndEnabled && tank.CrowdRadius() is var r and > 0f) Add(ref n, null, tank.Transform.Position, r, true);
        }
        return n;
    }

    private static void Add(ref int n, Member? member, Vector3 p, float radius, bool standsFast)
    {
        if (n == _who.Length) Grow();
        _who[n] = member;
        _start[n] = _at[n] = new Vector2(p.X, p.Z);
        _radius[n] = radius;
        _y[n] = p.Y;
        _fixed[n] = standsFast;
        n++;
    }

    // Near enough that the pushes of this frame could bring them into contact.
    private static bool MayTouch(int i, int j)
    {
        float reach = (_radius[i] + _radius[j]) * (1f + MaxStepShare);
        return MathF.Abs(_y[j] - _y[i]) <= reach && Vector2.DistanceSquared(_start[i], _start[j]) < reach * reach;
    }

    private static void AddPair(ref int pairs, int i, int j)
    {
        if (2 * pairs + 1 >= _pairs.Length) Array.Resize(ref _pairs, _pairs.Length * 2);
        _pairs[2 * pairs] = i;
        _pairs[2 * pairs + 1] = j;
        pairs++;
    }

    private static bool PushApart(int i, int j)
    {
        float reach = _radius[i] + _radius[j];
        // One above the other (a jump, a climb): no contact on the ground.
        if (MathF.Abs(_y[j] - _y[i]) > reach) return false;
        var d = _at[j] - _at[i];
        float d2 = d.LengthSquared();
        if (d2 >= reach * reach) return false;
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
        return true;
    }

    // The pairs near enough to touch, through a grid over the crowd's extent: each monster meets the ones in its own
    // cell after it and those in the four cells ahead (east, north-east, north, north-west), so every pair is met
    // once, in a fixed order.
    private static int FindPairs(int n, float cell)
    {
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            var p = _start[i];
            minX = MathF.Min(minX, p.X);
            minZ = MathF.Min(minZ, p.Y);
            maxX = MathF.Max(maxX, p.X);
            maxZ = MathF.Max(maxZ, p.Y);
        }
        if (!float.IsFinite(minX + minZ + maxX + maxZ)) return 0;
        // A crowd spread wider than the grid shares the edge cells, which costs time, never a missed pair.
        int w = Math.Clamp((int)((maxX - minX) / cell) + 1, 1, MaxCellsPerSide);
        int h = Math.Clamp((int)((maxZ - minZ) / cell) + 1, 1, MaxCellsPerSide);
        if (_cellHead.Length < w * h) _cellHead = new int[Math.Max(w * h, _cellHead.Length * 2)];
        Array.Fill(_cellHead, -1, 0, w * h);
        // Inserted from the last, so each cell's chain runs in crowd order.
        for (int i = n - 1; i >= 0; i--)
        {
            int c = CellOf(_start[i], minX, minZ, cell, w, h);
            _next[i] = _cellHead[c];
            _cellHead[c] = i;
        }
        int pairs = 0;
        for (int i = 0; i < n; i++)
        {
            int c = CellOf(_start[i], minX, minZ, cell, w, h);
            int cx = c % w, cz = c / w;
            for (int j = _next[i]; j >= 0; j = _next[j])
                if (MayTouch(i, j)) AddPair(ref pairs, i, j);
            Ahead(ref pairs, i, cx + 1, cz, w, h);
            Ahead(ref pairs, i, cx + 1, cz + 1, w, h);
            Ahead(ref pairs, i, cx, cz + 1, w, h);
            Ahead(ref pairs, i, cx - 1, cz + 1, w, h);
        }
        return pairs;
    }

    private static void Ahead(ref int pairs, int i, int cx, int cz, int w, int h)
    {
        if ((uint)cx >= (uint)w || (uint)cz >= (uint)h) return;
        for (int j = _cellHead[cz * w + cx]; j >= 0; j = _next[j])
            if (MayTouch(i, j)) AddPair(ref pairs, Math.Min(i, j), Math.Max(i, j));
    }

    private static int CellOf(Vector2 p, float minX, float minZ, float cell, int w, int h)
    {
        int cx = Math.Clamp((int)((p.X - minX) / cell), 0, w - 1);
        int cz = Math.Clamp((int)((p.Y - minZ) / cell), 0, h - 1);
        return cz * w + cx;
    }

    private static void Grow()
    {
        int size = _who.Length * 2;
        Array.Resize(ref _who, size);
        Array.Resize(ref _start, size);
        Array.Resize(ref _at, size);
        Array.Resize(ref _radius, size);
        Array.Resize(ref _y, size);
        Array.Resize(ref _fixed, size);
        Array.Resize(ref _push, size);
        Array.Resize(ref _next, size);
    }
}
