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
    // Reset replaces the persistent scene; a different one means the animators held belong to an earlier run.
    private static Scene? _run;
    private static bool _needsCompaction;

    public static void Register(Animator animator)
    {
        Sync();
        EngineRuntime.AddSystem(FramePhase.Animators, Instance);
        Animators.Add(animator);
    }

    private static void Sync()
    {
        var run = SceneManager.PersistentScene;
        if (ReferenceEquals(run, _run)) return;
        _run = run;
        Animators.Clear();
    }

    public static void Unregister(Animator animator) => _needsCompaction |= Animators.Contains(animator);

    internal static void EvaluateAll(float deltaTime)
    {
        Sync();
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
