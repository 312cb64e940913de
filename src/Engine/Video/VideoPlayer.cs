using StbImageSharp;

namespace GearHawks.Engine;

/// <summary>
/// Plays a Motion-JPEG AVI clip into a render texture. The clip comes from a URL (http, https or file) or from a
/// content path that <see cref="ContentReader"/> resolves. Reading and JPEG decoding happen on a worker thread a few
/// frames ahead; the frame loop only copies a finished frame into the texture when its time has come, so playing
/// never blocks a frame. <see cref="prepareCompleted"/> is raised once the first frame is decoded; a missing or
/// damaged clip gives a log line and <see cref="errorReceived"/> instead. Playback follows unscaled time.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    public sealed class PrepareHandler : EngineEvent<VideoPlayer>;
    public sealed class ErrorHandler : EngineEvent<VideoPlayer, string>;

    private const int Ahead = 3;

    /// <summary>Reads a content path (not a URL) into bytes; none means content paths are files.</summary>
    public static Func<string, byte[]?>? ContentReader { get; set; }

#pragma warning disable IDE1006 // script-facing name
    /// <summary>Raised once the clip is read and its first frame decoded.</summary>
    public readonly PrepareHandler prepareCompleted = new();
    /// <summary>Raised (with the reason) when the clip cannot be played.</summary>
    public readonly ErrorHandler errorReceived = new();
    /// <summary>Raised when the last frame was shown (before a loop starts over).</summary>
    public readonly PrepareHandler loopPointReached = new();
#pragma warning restore IDE1006

    private string _url = string.Empty;
    private Session? _session;
    private Texture2D? _frame;
    private double _clock;
    private int _shown = -1;
    private long _played;

    /// <summary>Where the clip comes from. A new value stops what plays; with <see cref="PlayOnAwake"/> the new clip starts.</summary>
    public string Url
    {
        get => _url;
        set
        {
            value ??= string.Empty;
            if (value == _url) return;
            _url = value;
            Stop();
            if (PlayOnAwake && value.Length > 0 && IsActiveAndEnabled) Play();
        }
    }

    public RenderTexture? TargetTexture { get; set; }
    public bool IsLooping { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;
    public bool IsPrepared { get; private set; }
    public bool IsPlaying { get; private set; }
    /// <summary>The clip's frame rate once prepared.</summary>
    public double FrameRate => _session?.Clip?.FramesPerSecond ?? 0;
    /// <summary>The number of frames once prepared.</summary>
    public int FrameCount => _session?.Clip?.Frames.Count ?? 0;
    /// <summary>The frame shown last (−1 before the first).</summary>
    public int Frame => _shown;
    /// <summary>Frames decoded and waiting to be shown.</summary>
    internal int ReadyFrames => _session?.ReadyCount ?? 0;
    /// <summary>The last frame shown, as a texture (also what went into <see cref="TargetTexture"/>).</summary>
    public Texture2D? FrameTexture => _frame;

    /// <summary>Starts reading and decoding without playing.</summary>
    public void Prepare()
    {
        if (_session is not null || _url.Length == 0) return;
        _session = new Session(_url, null, IsLooping);
        _session.Start();
    }

    /// <summary>
    /// Plays a clip already in memory (a content entry the scripts loaded), named <paramref name="name"/> in log
    /// lines. What played before stops.
    /// </summary>
    public void PlayClip(string name, byte[]? data)
    {
        Stop();
        _url = name ?? string.Empty;
        _session = new Session(_url, data ?? [], IsLooping);
        _session.Start();
        IsPlaying = true;
    }

    /// <summary>Plays from where it stands (from the start after <see cref="Stop"/>).</summary>
    public void Play()
    {
        Prepare();
        IsPlaying = _session is not null;
    }

    public void Pause() => IsPlaying = false;

    /// <summary>Stops and forgets the clip's frames; the next <see cref="Play"/> starts from the beginning.</summary>
    public void Stop()
    {
        _session?.Cancel();
        _session = null;
        IsPlaying = false;
        IsPrepared = false;
        _clock = 0;
        _played = 0;
        _shown = -1;
    }

    public override void Update()
    {
        var s = _session;
        if (s is null) return;
        if (s.Error is { } error)
        {
            _session = null;
            IsPlaying = false;
            EngineLog.LogError($"VideoPlayer: cannot play \"{_url}\": {error}");
            errorReceived.Invoke(this, error);
            return;
        }
        if (!IsPrepared)
        {
            if (!s.HasFirstFrame) return;
            IsPrepared = true;
            prepareCompleted.Invoke(this);
            if (!ReferenceEquals(_session, s)) return;
        }
        if (!IsPlaying) return;
        var clip = s.Clip!;
        int total = clip.Frames.Count;
        // The g-th frame shown (counted over loops) falls due at g / fps; a late frame loop catches up in order.
        while (_clock * clip.FramesPerSecond >= _played)
        {
            if (!Show(s)) break;
            _played++;
            if (_shown == total - 1)
            {
                loopPointReached.Invoke(this);
                if (!ReferenceEquals(_session, s)) return;
                if (!IsLooping) { IsPlaying = false; return; }
            }
        }
        _clock += Time.UnscaledDeltaTime;
    }

    private bool Show(Session s)
    {
        if (!s.TryTake(out int index, out var rgba, out int w, out int h)) return false;
        if (_frame is null || _frame.Width != w || _frame.Height != h) _frame = new Texture2D(w, h) { Name = "VideoFrame" };
        var dst = _frame.RawData;
        int row = w * 4;
        // Decoded rows run top-down; textures keep the bottom row first.
        for (int y = 0; y < h; y++) rgba.AsSpan((h - 1 - y) * row, row).CopyTo(dst.Slice(y * row, row));
        s.Recycle(rgba);
        _frame.Apply();
        _shown = index;
        if (TargetTexture is { IsAlive: true } target) Graphics.Blit(_frame, target);
        return true;
    }

    public override void OnDisable() => IsPlaying = false;

    public override void OnDestroy() => Stop();

    /// <summary>One run of a clip on its worker thread.</summary>
    private sealed class Session
    {
        private readonly string _url;
        private readonly byte[]? _data;
        private readonly bool _loop;
        private readonly CancellationTokenSource _cancel = new();
        private readonly Queue<(int Index, byte[] Rgba, int W, int H)> _ready = new();
        private readonly SemaphoreSlim _room = new(Ahead, Ahead);
        private volatile string? _error;
        private volatile bool _first;

        public Session(string url, byte[]? data, bool loop)
        {
            _url = url;
            _data = data;
            _loop = loop;
        }

        public MjpegAvi? Clip { get; private set; }
        public string? Error => _error;
        public bool HasFirstFrame => _first;
        public int ReadyCount { get { lock (_ready) return _ready.Count; } }

        public void Start() => Task.Factory.StartNew(Run, TaskCreationOptions.LongRunning);

        public void Cancel() => _cancel.Cancel();

        public bool TryPeek(out int index)
        {
            lock (_ready)
            {
                index = _ready.Count > 0 ? _ready.Peek().Index : -1;
                return _ready.Count > 0;
            }
        }

        public bool TryTake(out int index, out byte[] rgba, out int w, out int h)
        {
            lock (_ready)
            {
                if (_ready.Count == 0) { index = -1; rgba = []; w = h = 0; return false; }
                (index, rgba, w, h) = _ready.Dequeue();
                return true;
            }
        }

        /// <summary>A shown frame makes room for the worker to decode one more.</summary>
        public void Recycle(byte[] rgba)
        {
            _ = rgba;
            _room.Release();
        }

        private void Run()
        {
            var token = _cancel.Token;
            try
            {
                var data = _data ?? Read(_url, token);
                if (!MjpegAvi.TryRead(data, out var clip, out var why)) { _error = why; return; }
                Clip = clip;
                do
                {
                    for (int i = 0; i < clip!.Frames.Count; i++)
                    {
                        _room.Wait(token);
                        var (offset, length) = clip.Frames[i];
                        ImageResult img;
                        try
                        {
                            using var ms = new MemoryStream(clip.Data, offset, length, writable: false);
                            img = ImageResult.FromStream(ms, ColorComponents.RedGreenBlueAlpha);
                        }
                        catch (Exception e) when (e is not OperationCanceledException)
                        {
                            _error = $"frame {i} is not a readable JPEG image ({e.Message})";
                            return;
                        }
                        lock (_ready) _ready.Enqueue((i, img.Data, img.Width, img.Height));
                        _first = true;
                    }
                }
                while (_loop && !token.IsCancellationRequested);
            }
            catch (OperationCanceledException) { }
            catch (Exception e) when (!EngineLog.IsFatal(e)) { _error = e.Message; }
        }

        private static byte[]? Read(string url, CancellationToken token)
        {
            if (url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
            {
                // The process's one client; the time limit is this request's, and running out of it is an error, not a stop.
                using var timeout = CancellationTokenSource.CreateLinkedTokenSource(token);
                timeout.CancelAfter(TimeSpan.FromSeconds(30));
                try { return SharedHttp.Client.GetByteArrayAsync(url, timeout.Token).GetAwaiter().GetResult(); }
                catch (OperationCanceledException) when (!token.IsCancellationRequested) { throw new TimeoutException("no answer from " + url + " within 30 s"); }
            }
            if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase)) return ReadFile(new Uri(url).LocalPath);
            if (ContentReader is { } reader) return reader(url) ?? throw new FileNotFoundException("no such clip in the content");
            return ReadFile(url);
        }

        private static byte[] ReadFile(string path)
            => File.Exists(path) ? File.ReadAllBytes(path) : throw new FileNotFoundException("no such file");
    }
}
