using System.Numerics;
using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// The running turns of one unit, in start order. Owned by the unit, so starting a turn needs no look-up.
/// </summary>
internal sealed class UnitTurnQueue
{
    internal readonly Transform Target;
    internal UnitTurns.Turn[] Turns = new UnitTurns.Turn[8];
    internal int Count;
    // The run whose active list holds this queue; none while it is not listed.
    internal Scene? Run;

    public UnitTurnQueue(Transform target) => Target = target;
}

/// <summary>
/// Turns of units to face a point, with the timing of the engine's <c>TurnTo</c> tween: a turn begins in the first
/// tween phase after the frame it was asked for, takes its start and end rotation then, and eases with the tween
/// default (<see cref="Tween.DefaultEase"/>) or linearly. Each call starts a new turn; earlier turns of the same unit run
/// on until they end, all advancing in start order, unless a newer turn that lasts at least as long has begun, which
/// hides them for the rest of their time (they are then dropped). Turns are plain records in pooled arrays, so a monster that asks
/// for a turn every frame (following its target) allocates nothing.
/// <para>All turns of a unit set its whole rotation, so within a frame only the latest one that steps decides where the
/// unit faces; a turn that begins reads what the turns before it left. The rotation is therefore worked out once per
/// unit and frame, with the result the turns would give one after another.</para>
/// </summary>
internal static class UnitTurns
{
    internal struct Turn
    {
        public Vector3 Point;
        public Quaternion From;
        public Quaternion To;
        public float Duration;
        public float Elapsed;
        public int CreatedFrame;
        public bool Begun;
        public bool Linear;
    }

    private sealed class Runner : IFrameSystem
    {
        public void Tick() => Advance(Time.DeltaTime);
    }

    private static readonly Runner Instance = new();
    private static readonly List<UnitTurnQueue> Active = new(256);
    private static Scene? _run;

    /// <summary>The number of running turns.</summary>
    public static int Count
    {
        get
        {
            Sync();
            int n = 0;
            foreach (var q in Active) n += q.Count;
            return n;
        }
    }

    /// <summary>Turns the queue's unit to face <paramref name="point"/> (world up) within <paramref name="time"/> seconds.</summary>
    public static void LookAt(UnitTurnQueue queue, Vector3 point, float time, bool linear)
    {
        if (EngineObject.IsNull(queue.Target) || !float.IsFinite(point.X + point.Y + point.Z)) return;
        Sync();
        EngineRuntime.AddSystem(FramePhase.Tweens, Instance);
        if (!ReferenceEquals(queue.Run, _run))
        {
            Array.Clear(queue.Turns, 0, queue.Count);
            queue.Count = 0;
            queue.Run = _run;
            Active.Add(queue);
        }
        if (queue.Count == queue.Turns.Length) Array.Resize(ref queue.Turns, queue.Turns.Length * 2);
        queue.Turns[queue.Count++] = new Turn
        {
            Point = point,
            Duration = time,
            CreatedFrame = Time.FrameCount,
            Linear = linear,
        };
    }

    // A reset runtime replaces the persistent scene; turns held belong to the earlier run.
    private static void Sync()
    {
        var run = SceneManager.PersistentScene;
        if (ReferenceEquals(run, _run)) return;
        _run = run;
        Active.Clear();
    }

    /// <summary>Advances every turn by <paramref name="dt"/> seconds and drops the finished ones.</summary>
    internal static void Advance(float dt)
    {
        Sync();
        int frame = Time.FrameCount;
        // Units do not affect each other's turns, so the order across units is free.
        for (int i = Active.Count - 1; i >= 0; i--)
        {
            var q = Active[i];
            if (Step(q, dt, frame)) continue;
            Array.Clear(q.Turns, 0, q.Count);
            q.Count = 0;
            q.Run = null;
            int lastIndex = Active.Count - 1;
            Active[i] = Active[lastIndex];
            Active.RemoveAt(lastIndex);
        }
    }

    // One frame of a unit's turns; false when none is left (or the unit is gone).
    private static bool Step(UnitTurnQueue q, float dt, int frame)
    {
        var tr = q.Target;
        if (EngineObject.IsNull(tr)) return false;
        var turns = q.Turns;
        int count = q.Count;
        int keep = 0;
        bool stepped = false;
        bool lastEnded = false;
        Turn last = default;
        for (int i = 0; i < count; i++)
        {
            var t = turns[i];
            if (t.CreatedFrame == frame)
            {
                turns[keep++] = t;
                continue;
            }
            if (!t.Begun)
            {
                t.Begun = true;
                t.From = stepped ? ValueOf(last, lastEnded) : tr.Rotation;
                var dir = t.Point - tr.Position;
                t.To = dir.LengthSquared() < 1e-10f ? t.From : Quat.LookRotation(dir, Vector3.UnitY);
            }
            t.Elapsed += dt;
            bool ended = !(t.Duration > 0f) || t.Elapsed >= t.Duration;
            last = t;
            lastEnded = ended;
            stepped = true;
            if (ended) continue;
            // An earlier turn no longer counts once this one has begun and lasts at least as long: it has given this
            // one its start, and in every later frame it runs this one runs after it (this one began later, so its
            // elapsed time never passes the earlier one's) and decides the rotation. Dropping it keeps a unit that
            // turns every frame at a handful of turns. The kept turns stay in falling order of duration, so only the
            // newest kept ones need looking at.
            while (keep > 0 && turns[keep - 1].Duration <= t.Duration) keep--;
            turns[keep++] = t;
        }
        Array.Clear(turns, keep, count - keep);
        q.Count = keep;
        if (stepped) tr.Rotation = ValueOf(last, lastEnded);
        return keep > 0;
    }

    private static Quaternion ValueOf(in Turn t, bool ended)
    {
        if (ended) return t.To;
        float k = t.Elapsed / t.Duration;
        float eased = t.Linear ? k : EaseCurves.Evaluate(Tween.DefaultEase, k);
        return Quaternion.Normalize(Quaternion.Slerp(t.From, t.To, eased));
    }
}
