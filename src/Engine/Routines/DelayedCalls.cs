/*
 * Holds pending calls in one shared list. Add resolves the method by reflection and stores an
 * absolute due time, and Tick invokes what is due. Cancel only marks entries, so a called method
 * may use it while Tick walks the list; Tick removes them afterwards.
 */
using System.Reflection;

namespace GearHawks.Engine;

/// <summary>Method calls by name after a delay of game time, optionally repeating.</summary>
internal static class DelayedCalls
{
    private sealed class Entry
    {
        public required Behaviour Owner;
        public required string Name;
        public required MethodInfo Method;
        public double Due;
        public float Repeat;
        public bool Cancelled;
    }

    private static readonly List<Entry> Entries = [];

    /// <summary>Moves every due time by <paramref name="seconds"/> (game time started over).</summary>
    public static void Shift(double seconds)
    {
        // Keeps the remaining delay: due 105 at time 100, shifted by -100, is due 5 at time 0.
        foreach (var e in Entries) e.Due += seconds;
    }

    public static void Add(Behaviour owner, string methodName, float delay, float repeat)
    {
        // Matches only a parameterless instance method; a private one declared in a base class is
        // not found.
        var m = owner.GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (m is null)
        {
            EngineLog.LogError($"Trying to Invoke method: {owner.GetType().Name}.{methodName} couldn't be called.");
            return;
        }
        Entries.Add(new Entry { Owner = owner, Name = methodName, Method = m, Due = Time.TimeAsDouble + Math.Max(0f, delay), Repeat = repeat });
    }

    public static void Cancel(Behaviour owner, string? name)
    {
        foreach (var e in Entries)
            if (e.Owner == owner && (name is null || e.Name == name)) e.Cancelled = true;
    }

    public static bool IsPending(Behaviour owner, string name)
    {
        foreach (var e in Entries)
            if (!e.Cancelled && e.Owner == owner && e.Name == name) return true;
        return false;
    }

    public static void Tick()
    {
        if (Entries.Count == 0) return;
        // The count is fixed up front, so calls added by an invoked method wait for the next Tick.
        for (int i = 0, n = Entries.Count; i < n; i++)
        {
            var e = Entries[i];
            if (e.Cancelled) continue;
            if (e.Owner.IsDestroyed) { e.Cancelled = true; continue; }
            // A due call of an inactive owner stays pending until the owner is active again.
            if (Time.TimeAsDouble + 1e-6 < e.Due || !e.Owner.GameObject.ActiveInHierarchy) continue;
            // Updated before the invoke so the method can cancel its own repeat. Adding to Due,
            // not to the current time, avoids drift; a late entry catches up one call per Tick.
            if (e.Repeat > 0f) e.Due += e.Repeat;
            else e.Cancelled = true;
            try { e.Method.Invoke(e.Owner, null); }
            catch (TargetInvocationException ex) when (ex.InnerException is not null) { EngineLog.LogException(ex.InnerException); }
            catch (Exception ex) when (!EngineLog.IsFatal(ex)) { EngineLog.LogException(ex); }
        }
        Entries.RemoveAll(static e => e.Cancelled);
    }

    public static void Reset() => Entries.Clear();
}
