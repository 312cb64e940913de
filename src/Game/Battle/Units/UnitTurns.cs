using System.Numerics;
using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// Rotation tweens that turn a unit to face a point. Each call starts a new tween; earlier tweens on the same
/// transform run on until they end, and all advance in start order in the tween phase of the frame. Tweens live in
/// one pooled array, so starting one every frame (a monster following its target) allocates nothing.
/// </summary>
internal static class UnitTurns
{
    private struct Turn
    {
        public Transform Target;
        public Quaternion From;
        public Quaternion To;
        public float Duration;
        public float Elapsed;
        public bool Linear;
    }

    private sealed class System : IFrameSystem
    {
        public void Tick() => Advance(Time.DeltaTime);
    }

    private static readonly System Runner = new();
    private static Turn[] _turns = new Turn[256];
    private static int _count;
    private static int _lastFrame = -1;

    /// <summary>The number of running turns, for tests.</summary>
    public static int Count => _count;

    /// <summary>Turns <paramref name="target"/> to face <paramref name="point"/> (world up) within <paramref name="time"/> seconds.
    /// A point at the unit's own position gives no direction and starts nothing.</summary>
    public static void LookAt(Transform target, Vector3 point, float time, bool linear)
    {
        if (EngineObject.IsNull(target)) return;
        var dir = point - target.Position;
        if (Vec3.SafeNormalize(dir) == Vector3.Zero || !float.IsFinite(dir.X + dir.Y + dir.Z)) return;
        Begin(target, Quat.LookRotation(dir, Vector3.UnitY), time, linear);
    }

    private static void Begin(Transform target, Quaternion to, float time, bool linear)
    {
        // A reset runtime drops its systems and objects; tweens of the old world go with them.
        if (Time.FrameCount < _lastFrame) _count = 0;
        _lastFrame = Time.FrameCount;
        EngineRuntime.AddSystem(FramePhase.Tweens, Runner);
        if (_count == _turns.Length) Array.Resize(ref _turns, _turns.Length * 2);
        _turns[_count++] = new Turn
        {
            Target = target,
            From = target.Rotation,
            To = to,
            Duration = time,
            Elapsed = 0f,
            Linear = linear,
        };
    }

    /// <summary>Advances every turn by <paramref name="dt"/> seconds and drops the finished ones.</summary>
    internal static void Advance(float dt)
    {
        int keep = 0;
        for (int i = 0; i < _count; i++)
        {
            ref var t = ref _turns[i];
            if (EngineObject.IsNull(t.Target)) continue;
            t.Elapsed += dt;
            float k = t.Duration > 0f ? Maths.Clamp01(t.Elapsed / t.Duration) : 1f;
            float e = t.Linear ? k : 1f - (1f - k) * (1f - k);
            t.Target.Rotation = Quat.Slerp(t.From, t.To, e);
            if (k >= 1f) continue;
            if (keep != i) _turns[keep] = t;
            keep++;
        }
        for (int i = keep; i < _count; i++) _turns[i] = default;
        _count = keep;
    }

    /// <summary>Drops every turn. For tests.</summary>
    internal static void Clear()
    {
        Array.Clear(_turns, 0, _count);
        _count = 0;
    }
}
