using System.Collections;

namespace GearHawks.Engine;

/// <summary>Keeps the running routines and resumes them at their places in the frame.</summary>
internal static class RoutineScheduler
{
    private static readonly List<Routine> Running = [];

    /// <summary>Moves the end of every game-time wait by <paramref name="seconds"/> (game time started over).</summary>
    public static void ShiftGameTime(double seconds)
    {
        foreach (var r in Running)
            if (r.Kind == Routine.WaitKind.Seconds) r.Until += seconds;
    }

    public static Routine Start(Behaviour? owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (owner is not null && (owner.IsDestroyed || !owner.IsAttached || !owner.GameObject.ActiveInHierarchy))
        {
            EngineLog.LogError($"routine could not be started: {owner.Name} is inactive or destroyed");
            r.Stop();
            return r;
        }
        if (r.Step(EngineRuntime.CurrentStage == "end-of-frame")) Running.Add(r);
        return r;
    }

    public static void StopAll(Behaviour owner)
    {
        foreach (var r in Running)
            if (r.Owner == owner) r.Stop();
    }

    public static int Count => Running.Count;

    public static void ResumeFrame()
    {
        // Routines started during this pass are appended and have already run their first step.
        for (int i = 0, n = Running.Count; i < n; i++)
        {
            var r = Running[i];
            if (r.IsDone || !r.ReadyInFrame()) continue;
            r.Step(false);
        }
        Compact();
    }

    public static void ResumeEndOfFrame()
    {
        for (int i = 0, n = Running.Count; i < n; i++)
        {
            var r = Running[i];
            if (r.IsDone || r.Kind != Routine.WaitKind.EndOfFrame || r.WaitFrame > Time.FrameCount) continue;
            r.Step(true);
        }
        Compact();
    }

    private static void Compact()
    {
        int keep = 0;
        for (int i = 0; i < Running.Count; i++)
        {
            var r = Running[i];
            if (!r.IsDone) Running[keep++] = r;
        }
        if (keep < Running.Count) Running.RemoveRange(keep, Running.Count - keep);
    }

    public static void Reset() => Running.Clear();
}
