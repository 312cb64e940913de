using System.Numerics;

namespace GearHawks.Engine;

/// <summary>
/// Deep copies of live objects. The copy is built inactive, its component state is copied (references into the
/// copied tree point at the copies), and only then is it activated, so creation callbacks see the copied state.
/// </summary>
internal static class ObjectCloner
{
    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new ArgumentException("cannot instantiate a destroyed object", nameof(original));
        var sourceGo = original as GameObject ?? (original as Component)?.GameObject
            ?? throw new ArgumentException($"cannot instantiate {original.GetType().Name}", nameof(original));

        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var root = CloneTree(sourceGo, map);
        var pose = (sourceGo.Transform.Position, sourceGo.Transform.Rotation, sourceGo.Transform.LocalScale);
        root.Transform.LocalScale = pose.LocalScale;
        if (parent is not null)
        {
            root.Transform.SetParentCore(parent, worldPositionStays: false, propagate: false);
            root.Transform.LocalPosition = worldPositionStays ? parent.InverseTransformPoint(pose.Position) : sourceGo.Transform.LocalPosition;
            root.Transform.LocalRotation = worldPositionStays ? Quaternion.Inverse(parent.Rotation) * pose.Rotation : sourceGo.Transform.LocalRotation;
        }
        else
        {
            root.Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
        }

        object? Map(object? o) => o is EngineObject eo && map.TryGetValue(eo, out var c) ? c : o;
        foreach (var (src, dst) in map)
            if (src is Component sc and not Transform) ComponentState.Copy(sc, (Component)dst, Map);

        Activate(root, parent is null || parent.GameObject.ActiveInHierarchyCached);
        return (T)map[original];
    }

    private static GameObject CloneTree(GameObject src, Dictionary<EngineObject, EngineObject> map)
    {
        var go = NewSuspended(src.Name);
        go.Tag = src.Tag;
        go.Layer = src.Layer;
        go.SetActiveSelfRaw(src.ActiveSelf);
        map[src] = go;
        map[src.Transform] = go.Transform;
        go.Transform.SetLocalPositionAndRotation(src.Transform.LocalPosition, src.Transform.LocalRotation);
        go.Transform.LocalScale = src.Transform.LocalScale;
        var comps = src.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Transform || c.IsDestroyed) continue;
            var copy = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            if (copy is Behaviour b && c is Behaviour sb) b.SetEnabledRaw(sb.Enabled);
            go.AttachComponent(copy);
            map[c] = copy;
        }
        var t = src.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = CloneTree(t.GetChild(i).GameObject, map);
            child.Transform.SetParentCore(go.Transform, worldPositionStays: false, propagate: false);
        }
        return go;
    }

    /// <summary>A new root object in the active scene whose components stay dormant until <see cref="Activate"/>.</summary>
    internal static GameObject NewSuspended(string name) => new(name, null, null, suspended: true);

    /// <summary>Wakes a suspended tree: creation and enable callbacks run top-down where the objects are active.</summary>
    internal static void Activate(GameObject root, bool parentActive)
    {
        Hierarchy.Propagate(root, root.ActiveSelf && parentActive);
    }
}
