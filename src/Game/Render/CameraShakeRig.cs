using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>Finds the "Shake" object under the camera root that the camera shakes move.</summary>
internal static class CameraShakeRig
{
    public const string ShakeName = "Shake";

    /// <summary>The "Shake" descendant of the object tagged "GameCameraRoot", or none.</summary>
    public static Transform? FindShake()
    {
        var root = GameObject.FindWithTag(Tag.GameCameraRoot);
        return root is null ? null : FindChild(root.Transform, ShakeName);
    }

    // Direct children (or a path) first, then each child's subtree in order.
    private static Transform? FindChild(Transform parent, string name)
    {
        var direct = parent.Find(name);
        if (direct is not null) return direct;
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var hit = FindChild(parent.GetChild(i), name);
            if (hit is not null) return hit;
        }
        return null;
    }
}
