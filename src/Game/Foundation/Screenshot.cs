using System.Collections;
using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// Captures images for the scripts: the whole screen at the end of a frame (to a texture or a file), one still of a
/// camera rendered off-screen, or a series of camera stills taken while game time is paused. Each asynchronous
/// capture runs on a short-lived object of its own that destroys itself when done.
/// </summary>
public sealed class Screenshot : Behaviour
{
#pragma warning disable IDE1006 // script-facing name
    /// <summary>Image file encodings.</summary>
    public enum eFormat
    {
        PNG = 0,
        JPG = 1,
    }
#pragma warning restore IDE1006

    private int _width;
    private int _height;
    private Action<Texture2D>? _captureScreenCallback;
    private bool _isCaptureScreen;

    private Camera? _camera;
    private Rect _rect;
    private int _frameCount;
    private int _currentFrameCount;
    private Action<int, Texture2D>? _captureCameraCallback;
    private bool _isCaptureCamera;
    private Routine? _routine;

    private static float _origionalTimescale = 1f;

    /// <summary>The time scale a camera series restores.</summary>
    public static float OriginalTimeScale => _origionalTimescale;

    /// <summary>Stills delivered so far by this series.</summary>
    public int CurrentFrameCount => _currentFrameCount;

    /// <summary>Renders <paramref name="camera"/> once off-screen and returns the pixels of <paramref name="rect"/>; the caller owns the texture.</summary>
    public static Texture2D? CaptureCamera(Camera? camera, Rect rect)
    {
        int w = (int)rect.Width, h = (int)rect.Height;
        if (camera is null || !camera.IsAlive || w <= 0 || h <= 0)
        {
            Logger.LogError("Screenshot.CaptureCamera: needs a camera and a positive size, got {0}x{1}", w, h);
            return null;
        }
        var oldTarget = camera.TargetTexture;
        var oldActive = RenderTexture.Active;
        var rt = RenderTexture.GetTemporary(w, h, 24, RenderTextureFormat.ARGB32);
        rt.DiscardContents();
        RenderTexture.Active = rt;
        camera.TargetTexture = rt;
        Texture2D texture;
        try
        {
            camera.Render();
            texture = new Texture2D(w, h, TextureFormat.RGBA32, false);
            RenderTexture.Active = rt;
            texture.ReadPixels(rect, 0, 0);
            texture.Apply();
        }
        finally
        {
            camera.TargetTexture = oldTarget;
            RenderTexture.Active = oldActive;
            RenderTexture.ReleaseTemporary(rt);
        }
        return texture;
    }

    /// <summary><see cref="CaptureCamera(Camera, Rect)"/> with the rectangle given as four numbers.</summary>
    public static Texture2D? CaptureCameraLua(Camera? camera, float left, float top, float width, float height)
        => CaptureCamera(camera, new Rect(left, top, width, height));

    /// <summary>
    /// Starts a series of <paramref name="frameCount"/> stills, numbered from 1, each taken with game time paused;
    /// none when the count is not positive or there is no camera.
    /// </summary>
    public static Screenshot? CaptureCamera(Camera? camera, Rect rect, int frameCount, Action<int, Texture2D>? callback)
    {
        if (frameCount <= 0 || camera is null || !camera.IsAlive) return null;
        var go = new GameObject("CaptureCamera");
        var s = go.AddComponent<Screenshot>();
        s._camera = camera;
        s._rect = rect;
        s._frameCount = frameCount;
        s._captureCameraCallback = callback;
        s._currentFrameCount = 0;
        _origionalTimescale = Time.TimeScale;
        return s;
    }

    /// <summary>Stops the series at once, restores the recorded time scale and removes the capture object.</summary>
    public void CancelCaptureCamera()
    {
        if (_routine is not null) StopRoutine(_routine);
        _routine = null;
        _captureCameraCallback = null;
        _isCaptureCamera = false;
        Time.TimeScale = _origionalTimescale;
        EngineObject.Destroy(GameObject);
    }

    /// <summary>Captures width × height pixels from the bottom-left of the screen at the end of the next frame.</summary>
    public static void CaptureScreen(int width, int height, Action<Texture2D>? callback)
    {
        if (callback is null) return;
        if (width <= 0 || height <= 0)
        {
            Logger.LogError("Screenshot.CaptureScreen: size {0}x{1} is not valid", width, height);
            return;
        }
        var go = new GameObject("CaptureScreen");
        var s = go.AddComponent<Screenshot>();
        s._width = width;
        s._height = height;
        s._captureScreenCallback = callback;
    }

    /// <summary>
    /// Captures the whole screen (the size arguments are not used) and writes it to <paramref name="filePath"/>:
    /// PNG for a name ending in ".png", JPG for ".jpg" or ".jpeg", else <paramref name="format"/>. Then calls the
    /// callback, also when writing failed.
    /// </summary>
    public static void CaptureScreen(string filePath, int width, int height, Action? callback, eFormat format = eFormat.JPG, int jpgQuality = 100)
    {
        CaptureScreen(Screen.Width, Screen.Height, texture =>
        {
            var chosen = format;
            if (filePath is not null && filePath.EndsWith(".png", StringComparison.Ordinal)) chosen = eFormat.PNG;
            else if (filePath is not null && (filePath.EndsWith(".jpg", StringComparison.Ordinal) || filePath.EndsWith(".jpeg", StringComparison.Ordinal))) chosen = eFormat.JPG;
            byte[]? bytes = chosen switch
            {
                eFormat.PNG => texture.EncodeToPNG(),
                eFormat.JPG => texture.EncodeToJPG(jpgQuality),
                _ => null,
            };
            if (bytes is not null) WriteAllBytes(filePath, bytes);
            EngineObject.Destroy(texture);
            callback?.Invoke();
        });
    }

    /// <summary>Writes a file, creating its folder; false for an empty path, no bytes, or any failure.</summary>
    public static bool WriteAllBytes(string? filePath, byte[]? bytes)
    {
        if (string.IsNullOrEmpty(filePath) || bytes is null || bytes.Length == 0) return false;
        try
        {
            var path = filePath.Replace('\\', '/');
            int slash = path.LastIndexOf('/');
            if (slash > 0)
            {
                var folder = path[..slash];
                if (!Directory.Exists(folder)) Directory.CreateDirectory(folder);
            }
            File.WriteAllBytes(path, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    public override void LateUpdate()
    {
        if (!_isCaptureCamera && _captureCameraCallback is not null)
        {
            if (_routine is not null) StopRoutine(_routine);
            _routine = StartRoutine(CaptureCameraCycle());
        }
        if (!_isCaptureScreen && _captureScreenCallback is not null)
            StartRoutine(CaptureScreenRoutine());
    }

    private IEnumerator CaptureCameraCycle()
    {
        _isCaptureCamera = true;
        Time.TimeScale = 0f;
        yield return WaitForEndOfFrame.Instance;
        _currentFrameCount++;
        if (_currentFrameCount > _frameCount || _camera is null || !_camera.IsAlive)
        {
            Finish();
            yield break;
        }
        var texture = CaptureCamera(_camera, _rect);
        if (texture is not null) Deliver(_currentFrameCount, texture);
        yield return WaitForEndOfFrame.Instance;
        Time.TimeScale = _origionalTimescale;
        _isCaptureCamera = false;
    }

    private void Deliver(int number, Texture2D texture)
    {
        try { _captureCameraCallback?.Invoke(number, texture); }
        catch (Exception e) when (e is not OutOfMemoryException) { Logger.LogError("Screenshot: capture callback failed: {0}", e.Message); }
    }

    private void Finish()
    {
        Time.TimeScale = _origionalTimescale;
        _isCaptureCamera = false;
        _captureCameraCallback = null;
        EngineObject.Destroy(GameObject);
    }

    private IEnumerator CaptureScreenRoutine()
    {
        _isCaptureScreen = true;
        yield return WaitForEndOfFrame.Instance;
        var texture = new Texture2D(_width, _height, TextureFormat.RGB24, false);
        var oldActive = RenderTexture.Active;
        RenderTexture.Active = null;
        texture.ReadPixels(new Rect(0, 0, _width, _height), 0, 0);
        RenderTexture.Active = oldActive;
        texture.Apply();
        var callback = _captureScreenCallback;
        _captureScreenCallback = null;
        try { callback?.Invoke(texture); }
        catch (Exception e) when (e is not OutOfMemoryException) { Logger.LogError("Screenshot: capture callback failed: {0}", e.Message); }
        EngineObject.Destroy(GameObject);
    }

    public override void OnDestroy()
    {
        // A capture object removed from outside mid-still must not leave the game paused.
        if (_isCaptureCamera) Time.TimeScale = _origionalTimescale;
    }
}
