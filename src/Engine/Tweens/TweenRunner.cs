namespace GearHawks.Engine;

/// <summary>
/// Advances every tween once per frame in the <see cref="FramePhase.Tweens"/> phase. It registers itself with the
/// frame loop when a tween is created, and forgets the tweens of an earlier run after <see cref="EngineRuntime.Reset"/>.
/// </summary>
internal sealed class TweenRunner : IFrameSystem
{
    private static readonly TweenRunner Instance = new();
    private static readonly List<Tween> Running = new(256);
    // Reset replaces the persistent scene; a different one means the tweens held belong to an earlier run.
    private static Scene? _run;

    public static int Count
    {
        get
        {
            Sync();
            int n = 0;
            foreach (var t in Running) if (t.IsActive) n++;
            return n;
        }
    }

    public static void Add(Tween tween)
    {
        Sync();
        EngineRuntime.AddSystem(FramePhase.Tweens, Instance);
        Running.Add(tween);
        tween.ListedIn = _run;
    }

    /// <summary>Lists a re-armed tween again, unless it is still in this run's list (it ended this frame).</summary>
    public static void Relist(Tween tween)
    {
        Sync();
        if (ReferenceEquals(tween.ListedIn, _run) && _run is not null) return;
        Add(tween);
    }

    public static int KillAll(object target, bool complete)
    {
        Sync();
        int n = 0;
        // Completion callbacks may start tweens; those are appended and are not part of this kill.
        for (int i = 0, count = Running.Count; i < count; i++)
        {
            var t = Running[i];
            if (!t.IsActive || !ReferenceEquals(t.Target, target)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    public static bool IsTweening(object target)
    {
        Sync();
        foreach (var t in Running)
            if (t.IsActive && ReferenceEquals(t.Target, target)) return true;
        return false;
    }

    private static void Sync()
    {
        var run = SceneManager.PersistentScene;
        if (ReferenceEquals(run, _run)) return;
        _run = run;
        Running.Clear();
    }

    public void Tick()
    {
        Sync();
        // Tweens started during this pass (by completion callbacks) are appended and begin next frame.
        int n = Running.Count;
        for (int i = 0; i < n; i++) Running[i].Advance();
        int keep = 0;
        for (int i = 0; i < Running.Count; i++)
        {
            var t = Running[i];
            if (t.IsActive) Running[keep++] = t;
            else t.ListedIn = null;
        }
        if (keep < Running.Count) Running.RemoveRange(keep, Running.Count - keep);
    }
}
