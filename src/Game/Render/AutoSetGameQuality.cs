using GearHawks.Engine;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>
/// Owns the quality level and the render resolution for the whole run. It restores the saved level at start, can
/// sample the frame rate once a second while the scripts ask it to and then pick a level from the ten slowest
/// seconds, lowers the render width with the level, and carries the back key, focus loss and a delayed quit.
/// </summary>
[Patchable]
public sealed class AutoSetGameQuality : Behaviour
{
    /// <summary>Raised when the application loses the focus while not paused.</summary>
    public sealed class OnLostFocusEventHandler : EngineEvent;

    /// <summary>Raised once per press of the back (escape) key.</summary>
    public sealed class OnBackEventHandler : EngineEvent;

    public const string QualityLevelKey = "QualityLevel";
    public const float MAX_WIDTH = 1080f;
    public const float MIN_WIDTH = 480f;
    private const int FpsArrayLen = 40;
    private const int StandardFPS = 40;
    private const int LowFPS = 20;
    private const int CalcFPSNum = 10;
    private const int QuitDelayFrames = 30;

    public static readonly OnLostFocusEventHandler OnLostFocusEvent = new();
    public static readonly OnBackEventHandler OnBackEvent = new();

    private static bool _isWaitQuit;
    private static int _waitQuitDelayFrame;

    private readonly float _updateInterval = 1f;
    private float _lastInterval;
    private int _frames;
    private readonly float[] _fpsArray = new float[FpsArrayLen];
    private int _fpsIndex;
    private bool _isRunning;
    private bool _intervalPending;
    private bool _isPause;
    private bool _changedResolution;
    private int _delayFrameCount;
    private int _resolutionWidth;
    private int _resolutionHeight;
    private bool _zeroScreenLogged;
    private Action<bool>? _onFocus;
    private Action<bool>? _onPause;

    /// <summary>Whether the frame rate is being sampled.</summary>
    public bool IsRunning => _isRunning;
    /// <summary>The render size last set.</summary>
    public int ResolutionWidth => _resolutionWidth;
    public int ResolutionHeight => _resolutionHeight;
    /// <summary>True while a quit waits for its frames.</summary>
    public static bool IsWaitingToQuit => _isWaitQuit;

    public override void Start()
    {
        DontDestroyOnLoad(GameObject);
        _onFocus = OnApplicationFocus;
        _onPause = OnApplicationPause;
        Application.FocusChanged += _onFocus;
        Application.PauseChanged += _onPause;
        int level = SettingsStore.GetInt(QualityLevelKey, 1);
        QualitySettings.SetQualityLevel(level);
        SetQualityLevel(level);
    }

    public override void OnDestroy()
    {
        if (_onFocus is not null) Application.FocusChanged -= _onFocus;
        if (_onPause is not null) Application.PauseChanged -= _onPause;
    }

    /// <summary>Saves the settings and quits after 30 more frames.</summary>
    public static void QuitApplication()
    {
        SettingsStore.Save();
        _isWaitQuit = true;
        _waitQuitDelayFrame = QuitDelayFrames;
    }

    public override void Update()
    {
        if (_isRunning) FPSUpdate();
        if (_changedResolution)
        {
            if (_delayFrameCount <= 0)
            {
                // The new screen size is in effect by now: rebuild the main camera's texture at it.
                var cam = GameObject.Find("Camera");
                var resize = cam is null ? null : cam.GetComponent<MainCameraAutoResize>();
                if (resize is not null) resize.GeneterRenderTexture(_resolutionWidth, _resolutionHeight);
                _changedResolution = false;
            }
            else _delayFrameCount--;
        }
        if (Input.GetKeyDown(Key.Escape)) OnBackEvent.Invoke();
        if (_isWaitQuit)
        {
            _waitQuitDelayFrame--;
            if (_waitQuitDelayFrame <= 0)
            {
                _isWaitQuit = false;
                Application.Quit();
                ZEPPushNotification.Instance.ExitGame();
            }
        }
    }

    /// <summary>Counts a frame and, once a second, stores the frame rate of that second in the ring of samples.</summary>
    public void FPSUpdate()
    {
        // The frames' own times, not the clock: the level chosen sets the render size, so a replay, which plays the
        // recorded frame times, must choose the same level on the same frame.
        float now = Time.UnscaledTime;
        if (_intervalPending)
        {
            // Counting starts here, so a frame that began before the call (a pause, a long load) is not counted.
            _intervalPending = false;
            _lastInterval = now;
            return;
        }
        _frames++;
        if (now > _lastInterval + _updateInterval)
        {
            _fpsArray[_fpsIndex] = _frames / (now - _lastInterval);
            _fpsIndex = (_fpsIndex + 1) % FpsArrayLen;
            _frames = 0;
            _lastInterval = now;
        }
    }

    /// <summary>Starts sampling: every slot reads 60 until a measured second replaces it.</summary>
    public void StartCalc()
    {
        for (int i = 0; i < FpsArrayLen; i++) _fpsArray[i] = 60f;
        // Counting from now, so a pause before the call does not make the first second look slow.
        _frames = 0;
        _intervalPending = true;
        _isRunning = true;
    }

    /// <summary>Stops sampling and sets the level from the mean of the ten slowest seconds: 2 at 50 fps or more, 1 at 30 or more, else 0.</summary>
    public void CalcQualityLevel()
    {
        _isRunning = false;
        SetQualityLevel(LevelFor(_fpsArray));
    }

    /// <summary>The level the samples call for; sorts them in place.</summary>
    internal static int LevelFor(float[] samples)
    {
        Array.Sort(samples);
        int count = Math.Min(samples.Length, CalcFPSNum);
        float sum = 0f;
        for (int i = 0; i < count; i++) sum += samples[i];
        float mean = count > 0 ? sum / count : 60f;
        return mean >= 50f ? 2 : mean >= 30f ? 1 : 0;
    }

    /// <summary>Saves and applies the level, then sets the render width for it: 480 for 0, 720 for 1, 1080 otherwise.</summary>
    public void SetQualityLevel(int qualityLevel)
    {
        SettingsStore.SetInt(QualityLevelKey, qualityLevel);
        QualitySettings.SetQualityLevel(qualityLevel);
        float width = qualityLevel switch
        {
            1 => 720f,
            0 => MIN_WIDTH,
            _ => MAX_WIDTH,
        };
        SetResolution(width);
    }

    /// <summary>
    /// Renders <paramref name="width"/> pixels wide (480 to 1080, and never wider than the screen now is) with the
    /// screen's aspect. The main camera's texture is rebuilt on the second frame after.
    /// </summary>
    public void SetResolution(float width)
    {
        int sw = Screen.IsMinimized ? 0 : Screen.Width, sh = Screen.IsMinimized ? 0 : Screen.Height;
        if (sw <= 0 || sh <= 0)
        {
            // A minimised window has no size to scale; the resolution stays as it is.
            if (!_zeroScreenLogged) EngineLog.Log($"AutoSetGameQuality: the screen is {sw}x{sh}; the resolution is kept");
            _zeroScreenLogged = true;
            return;
        }
        float w = Math.Min(Math.Max(width, MIN_WIDTH), MAX_WIDTH);
        w = Math.Min(w, sw);
        if (w <= 0f) w = sw;
        float h = Math.Min(w * ((float)sh / sw), sh);
        int wi = (int)w, hi = Math.Max(1, (int)h);
        Screen.SetResolution(wi, hi);
        _resolutionWidth = wi;
        _resolutionHeight = hi;
        _delayFrameCount = 1;
        _changedResolution = true;
    }

    /// <summary>The engine's current quality level.</summary>
    public int GetQualityLevel() => QualitySettings.GetQualityLevel();

    private void OnApplicationFocus(bool focus)
    {
        if (!focus && !_isPause) OnLostFocusEvent.Invoke();
    }

    private void OnApplicationPause(bool pause) => _isPause = pause;

    /// <summary>The samples, for tests.</summary>
    internal IReadOnlyList<float> Samples => _fpsArray;
}
