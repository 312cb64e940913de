namespace GearHawks.Engine;

/// <summary>
/// Evaluates every live animator once per frame in <see cref="FramePhase.Animators"/>, in creation order. It joins the
/// frame loop when the first animator wakes (the runtime's reset drops systems, so it re-registers on demand).
/// Animators that are disabled or on inactive objects keep their state and are skipped.
/// </summary>
internal static class AnimatorSystem
{
    private sealed class Runner : IFrameSystem
    {
        public void Tick() => EvaluateAll(Time.DeltaTime);
    }

    private static readonly Runner Instance = new();
    private static readonly List<Animator> Animators = [];
    private static int _lastFrame = -1;
    private static bool _needsCompaction;

    public static void Register(Animator animator)
    {
        // A reset runtime starts its frames from zero again; animators of the old world are dropped with it.
        if (Time.FrameCount < _lastFrame) Animators.Clear();
        _lastFrame = Time.FrameCount;
        EngineRuntime.AddSystem(FramePhase.Animators, Instance);
        Animators.Add(animator);
    }

    public static void Unregister(Animator animator) => _needsCompaction |= Animators.Contains(animator);

    internal static void EvaluateAll(float deltaTime)
    {
        _lastFrame = Time.FrameCount;
        for (int i = 0; i < Animators.Count; i++)
        {
            var a = Animators[i];
            if (a.IsDestroyed) { _needsCompaction = true; continue; }
            if (!a.IsActiveAndEnabled) continue;
            try { a.Evaluate(deltaTime); }
            catch (Exception e) when (!EngineLog.IsFatal(e)) { EngineLog.LogException(e); }
        }
        if (_needsCompaction)
        {
            _needsCompaction = false;
            Animators.RemoveAll(static a => a.IsDestroyed);
        }
    }
}
