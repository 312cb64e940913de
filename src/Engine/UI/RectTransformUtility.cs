using System.Numerics;

namespace GearHawks.Engine;

/// <summary>Conversions between screen points and UI rectangles. A camera of none means an overlay canvas, whose world units are pixels.</summary>
public static class RectTransformUtility
{
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 world)
    {
        if (camera is null) return new Vector2(world.X, world.Y);
        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// The point of <paramref name="rect"/>'s plane under a screen point, in the rectangle's local space. False (and
    /// zero) when the ray through the point misses the plane or meets it behind the camera.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        localPoint = Vector2.Zero;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, camera, out var world)) return false;
        var local = rect.Transform.InverseTransformPoint(world);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 worldPoint)
    {
        worldPoint = Vector3.Zero;
        Vector3 origin, dir;
        if (camera is null)
        {
            origin = new Vector3(screenPoint.X, screenPoint.Y, -100000f);
            dir = Vector3.UnitZ;
        }
        else (origin, dir) = camera.ScreenPointToRay(new Vector3(screenPoint, 0f));
        var t = rect.Transform;
        var normal = Vector3.Transform(-Vector3.UnitZ, t.Rotation);
        float denom = Vector3.Dot(dir, normal);
        if (MathF.Abs(denom) < 1e-8f) return false;
        float dist = Vector3.Dot(t.Position - origin, normal) / denom;
        if (dist < 0f) return false;
        worldPoint = origin + dir * dist;
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera)
        => ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local) && Contains(rect.Rect, local);

    private static bool Contains(Rect r, Vector2 p) => p.X >= r.XMin && p.X <= r.XMax && p.Y >= r.YMin && p.Y <= r.YMax;
}
