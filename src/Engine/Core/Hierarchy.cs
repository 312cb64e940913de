namespace GearHawks.Engine;

/// <summary>Tree walks shared by activation, destruction and look-ups.</summary>
internal static class Hierarchy
{
    /// <summary>Sets the in-hierarchy flag of a subtree and runs the enable or disable callbacks, parents first.</summary>
    public static void Propagate(GameObject go, bool activeInHierarchy)
    {
        if (go.ActiveInHierarchyCached == activeInHierarchy || go.IsDestroyed) return;
        go.ActiveInHierarchyCached = activeInHierarchy;
        var comps = go.Components;
        // Callbacks may add components; only those present now are told.
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsDestroyed) c.OnHierarchyActiveChanged(activeInHierarchy);
        }
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            Propagate(child, activeInHierarchy && child.ActiveSelf);
        }
    }

    public static void MarkDestroyed(GameObject go)
    {
        go.IsDestroyed = true;
        // By index: the read-only list's enumerator is a box per object destroyed. Only the components present now.
        var comps = go.Components;
        for (int i = 0, n = comps.Count; i < n && i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            c.IsDestroyed = true;
            c.OnMarkedDestroyed();
        }
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) MarkDestroyed(t.GetChild(i).GameObject);
    }

    /// <summary>Marks a subtree destroyed without any callback, for a runtime reset: references kept elsewhere (a
    /// singleton's static instance, say) then answer "not alive" instead of pointing into a dropped scene.</summary>
    public static void MarkDestroyedQuietly(GameObject go)
    {
        go.IsDestroyed = true;
        go.Removed = true;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            comps[i].IsDestroyed = true;
            comps[i].Removed = true;
        }
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) MarkDestroyedQuietly(t.GetChild(i).GameObject);
    }

    /// <summary>Runs the final destroy callbacks of a subtree, children first, and unlinks it.</summary>
    public static void Remove(GameObject go)
    {
        if (go.Removed) return;
        go.Removed = true;
        var t = go.Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--) Remove(t.GetChild(i).GameObject);
        var comps = go.Components;
        for (int i = comps.Count - 1; i >= 0; i--)
        {
            var c = comps[i];
            if (c.Removed) continue;
            c.Removed = true;
            try { c.OnRemoved(); }
            catch (Exception e) when (!EngineLog.IsFatal(e)) { EngineLog.LogException(e); }
            ComponentListeners.Clear(c);
        }
        if (t.Parent is not null) t.Parent.RemoveChildInternal(t);
        else go.Scene.RemoveRoot(go);
    }

    public static void Walk(GameObject go, Action<GameObject> visit)
    {
        visit(go);
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i).GameObject, visit);
    }
}
