using System.Numerics;
using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// Frames a rectangular room for a follow camera that hangs under a moving root (the root slides over the ground, the
/// camera keeps its pose under it). <see cref="Fit"/> measures where the corners of the view meet the ground; in a
/// portrait view it pulls the camera in towards the ground point it looks at until that footprint fits inside the
/// room, and it works out how far the root may move so that the view never shows the land outside. A wide view
/// (letterboxed by the screen fitting) keeps its camera distance. Refit after the screen size changes.
/// </summary>
public sealed class RoomFraming
{
    /// <summary>Edges of the room the view must stay inside, in world units.</summary>
    public float RoomMinX { get; private set; }
    public float RoomMaxX { get; private set; }
    public float RoomMinZ { get; private set; }
    public float RoomMaxZ { get; private set; }

    /// <summary>How far the root may move: positions outside are pulled back to these.</summary>
    public float MinX { get; private set; }
    public float MaxX { get; private set; }
    public float MinZ { get; private set; }
    public float MaxZ { get; private set; }

    /// <summary>The factor the camera's distance was scaled by (1: untouched).</summary>
    public float Zoom { get; private set; } = 1f;

    /// <summary>The screen size the fit was made for.</summary>
    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }

    /// <summary>
    /// The camera's local position the fit wants. While something else moves the camera (the opening lens), a refit
    /// leaves it alone and the pose is put in place at the first refit after the camera is back home.
    /// </summary>
    public Vector3 RestLocalPosition => _fittedPosition;

    /// <summary>
    /// Whether the fit no longer matches the screen size, or a pose the last refit could not put in place is due now
    /// that the camera is back where the fit before had put it.
    /// </summary>
    public bool IsStale => ScreenWidth != Screen.Width || ScreenHeight != Screen.Height || (_poseDue && AtHome());

    /// <summary>The root x pulled inside the allowed range.</summary>
    public float ClampX(float x) => Math.Clamp(x, MinX, MaxX);

    /// <summary>The root z pulled inside the allowed range.</summary>
    public float ClampZ(float z) => Math.Clamp(z, MinZ, MaxZ);

    /// <summary>
    /// Fits <paramref name="camera"/>, a descendant of <paramref name="root"/>, to the room between (minX, minZ) and
    /// (maxX, maxZ) on the ground. The view counts from its bottom edge up to <paramref name="topViewport"/> (a HUD
    /// covers the rest). The camera's pose at the first fit is its rest pose: every refit measures from it, whatever
    /// pose the camera has at that moment, so refits neither compound nor take a glide's pose for the camera's own.
    /// </summary>
    public static RoomFraming Fit(Camera camera, Transform root, float minX, float minZ, float maxX, float maxZ, float topViewport = 1f)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(root);
        if (maxX <= minX || maxZ <= minZ) throw new ArgumentException($"the room ({minX}, {minZ})-({maxX}, {maxZ}) is empty");
        var framing = new RoomFraming();
        framing.Refit(camera, root, minX, minZ, maxX, maxZ, Math.Clamp(topViewport, 0.05f, 1f));
        return framing;
    }

    // Positions closer than this count as the same pose (the lens puts the camera back exactly; shakes move its holder).
    private const float HomeTolerance = 1e-3f;

    private Transform? _camera;
    private Vector3 _restPosition;
    private Quaternion _restRotation;
    private Vector3 _fittedPosition;   // where the newest fit wants the camera
    private Vector3 _appliedPosition;  // where a fit last put it
    private bool _poseDue;

    /// <summary>Fits again to the current screen, for the same camera, root and room.</summary>
    public void Refit(Camera camera, Transform root, float minX, float minZ, float maxX, float maxZ, float topViewport)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(root);
        RoomMinX = minX; RoomMaxX = maxX; RoomMinZ = minZ; RoomMaxZ = maxZ;
        ScreenWidth = Screen.Width; ScreenHeight = Screen.Height;
        var tr = camera.Transform;
        if (!ReferenceEquals(tr, _camera))
        {
            _camera = tr;
            _restPosition = _appliedPosition = tr.LocalPosition;
            _restRotation = tr.LocalRotation;
        }
        bool home = AtHome();
        var livePosition = tr.LocalPosition;
        var liveRotation = tr.LocalRotation;
        // Measured from the rest pose: a camera caught mid-glide would give the glide's footprint.
        tr.LocalPosition = _restPosition;
        tr.LocalRotation = _restRotation;
        var fitted = _restPosition;
        Zoom = 1f;

        if (!Footprint(camera, root, topViewport, out var lo, out var hi, out var pivot))
        {
            // The view reaches the horizon: nothing to fit, the root moves freely inside the room.
            MinX = minX; MaxX = maxX; MinZ = minZ; MaxZ = maxZ;
        }
        else
        {
            if (camera.Aspect < 1f)
            {
                float width = hi.X - lo.X, depth = hi.Y - lo.Y;
                float zoom = MathF.Min(1f, MathF.Min((maxX - minX) / width, (maxZ - minZ) / depth));
                if (zoom < 1f)
                {
                    // Moving the camera along its line to the ground point it looks at scales the footprint about it.
                    var pivotLocal = tr.Parent is { } parent ? parent.InverseTransformPoint(root.Position + new Vector3(pivot.X, 0f, pivot.Y)) : new Vector3(pivot.X, 0f, pivot.Y);
                    fitted = pivotLocal + (_restPosition - pivotLocal) * zoom;
                    Zoom = zoom;
                    lo = pivot + (lo - pivot) * zoom;
                    hi = pivot + (hi - pivot) * zoom;
                }
            }
            (MinX, MaxX) = Range(minX - lo.X, maxX - hi.X);
            (MinZ, MaxZ) = Range(minZ - lo.Y, maxZ - hi.Y);
        }

        _fittedPosition = fitted;
        if (home)
        {
            tr.LocalPosition = fitted;
            _appliedPosition = fitted;
            _poseDue = false;
        }
        else
        {
            // Someone else moves the camera now and brings it back to the pose it took from the fit before.
            tr.LocalPosition = livePosition;
            tr.LocalRotation = liveRotation;
            _poseDue = Vector3.DistanceSquared(fitted, _appliedPosition) > HomeTolerance * HomeTolerance;
        }
    }

    // The camera stands where the last applied fit put it, in its rest rotation.
    private bool AtHome()
    {
        if (_camera is null || !_camera.IsAlive) return false;
        if (Vector3.DistanceSquared(_camera.LocalPosition, _appliedPosition) > HomeTolerance * HomeTolerance) return false;
        return MathF.Abs(Quaternion.Dot(_camera.LocalRotation, _restRotation)) > 1f - 1e-6f;
    }

    // A view wider than the room centres on it.
    private static (float, float) Range(float lo, float hi) => lo <= hi ? (lo, hi) : ((lo + hi) * 0.5f, (lo + hi) * 0.5f);

    /// <summary>Where the view's corners and its centre meet the ground, relative to the root, as (x, z).</summary>
    private static bool Footprint(Camera camera, Transform root, float top, out Vector2 lo, out Vector2 hi, out Vector2 pivot)
    {
        lo = new Vector2(float.MaxValue); hi = new Vector2(float.MinValue); pivot = default;
        var origin = camera.Transform.Position - root.Position;
        for (int i = 0; i < 5; i++)
        {
            var vp = i switch
            {
                0 => new Vector2(0f, 0f),
                1 => new Vector2(1f, 0f),
                2 => new Vector2(0f, top),
                3 => new Vector2(1f, top),
                _ => new Vector2(0.5f, top * 0.5f),
            };
            var dir = camera.ViewportToWorldPoint(new Vector3(vp.X, vp.Y, 1f)) - camera.Transform.Position;
            if (dir.Y >= -1e-4f || origin.Y <= 0f) return false;
            float t = -origin.Y / dir.Y;
            var g = new Vector2(origin.X + dir.X * t, origin.Z + dir.Z * t);
            if (i == 4) { pivot = g; break; }
            lo = Vector2.Min(lo, g);
            hi = Vector2.Max(hi, g);
        }
        return true;
    }
}
