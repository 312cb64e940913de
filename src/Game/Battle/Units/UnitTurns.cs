using System.Numerics;
using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// Turns of units to face a point, with the timing of the engine's <c>TurnTo</c> tween: a turn begins in the tween phase
/// of the frame after it was asked for, takes its start and end rotation then, and eases with the tween default
/// (<see cref="Tween.DefaultEase"/>) or linearly. Each call starts a new turn; earlier turns of the same transform run
/// on until they end, all advancing in start order. The turns live in one pooled array, so a monster that asks for a
/// turn every frame (following its target) allocates nothing.
/// </summary>
internal static class UnitTurns
{
    private struct Turn
    {
        public Transform Target;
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
    private static Turn[] _turns = new Turn[256];
    private static int _count;
    private static Scene? _run;

    /// <summary>The number of running turns.</summary>
    public static int Count
    {
        get
        {
            Sync();
            return _count;
        }
    }

    /// <summary>Turns <paramref name="target"/> to face <paramref name="point"/> (world up) within <paramref name="time"/> seconds.</summary>
    public static void LookAt(Transform target, Vector3 point, float time, bool linear)
    {
        if (EngineObject.IsNull(target) || !float.IsFinite(point.X + point.Y + point.Z)) return;
        Sync();
        EngineRuntime.AddSystem(FramePhase.Tweens, Instance);
        if (_count == _turns.Length) Array.Resize(ref _turns, _turns.Length * 2);
        _turns[_count++] = new Turn
        {
            Target = target,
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
        Clear();
    }

    /// <summary>Advances every turn by <paramref name="dt"/> seconds and drops the finished ones.</summary>
    internal static void Advance(float dt)
    {
        Sync();
        int frame = Time.FrameCount;
        int keep = 0;
        for (int i = 0; i < _count; i++)
        {
            ref var t = ref _turns[i];
            if (EngineObject.IsNull(t.Target)) continue;
            if (t.CreatedFrame != frame && Step(ref t, dt)) continue;
            if (keep != i) _turns[keep] = t;
            keep++;
        }
        Array.Clear(_turns, keep, _count - keep);
        _count = keep;
    }

    // One frame of a turn; true when it has ended.
    private static bool Step(ref Turn t, float dt)
    {
        var tr = t.Target;
        if (!t.Begun)
        {
            t.Begun = true;
            t.From = tr.Rotation;
            var dir = t.Point - tr.Position;
            t.To = dir.LengthSquared() < 1e-10f ? t.From : Quat.LookRotation(dir, Vector3.UnitY);
        }
        t.Elapsed += dt;
        if (!(t.Duration > 0f) || t.Elapsed >= t.Duration)
        {
            tr.Rotation = t.To;
            return true;
        }
        float k = t.Elapsed / t.Duration;
        float eased = t.Linear ? k : EaseCurves.Evaluate(Tween.DefaultEase, k);
        tr.Rotation = Quaternion.Normalize(Quaternion.Slerp(t.From, t.To, eased));
        return false;
    }

    private static void Clear()
    {
        Array.Clear(_turns, 0, _count);
        _count = 0;
    }
}
