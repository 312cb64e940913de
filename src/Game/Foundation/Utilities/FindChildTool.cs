using GearHawks.Engine;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>Depth-first lookup of a named descendant.</summary>
[Patchable]
public class FindChildTool : Behaviour
{
    /// <summary>
    /// A direct child (or "/" path) of that name under <paramref name="trans"/>, else the first match in each
    /// child's subtree in child order; null when none matches.
    /// </summary>
    public static Transform? FindChild(Transform? trans, string goName)
    {
        if (EngineObject.IsNull(trans) || string.IsNullOrEmpty(goName)) return null;
        var child = trans!.Find(goName);
        if (child is not null) return child;
        for (int i = 0; i < trans.ChildCount; i++)
        {
            var found = FindChild(trans.GetChild(i), goName);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The component <typeparamref name="T"/> on the object <see cref="FindChild(Transform, string)"/> finds.</summary>
    public static T? FindChild<T>(Transform? trans, string goName) where T : class
        => FindChild(trans, goName)?.GetComponent<T>();
}
