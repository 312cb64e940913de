using SixLabors.ImageSharp;
using SixLabors.ImageSharp.Formats.Gif;
using SixLabors.ImageSharp.PixelFormats;

namespace GearHawks.App;

/// <summary>
/// Keeps the last few seconds of the window as small frames and writes them as a looping animated GIF. Frames are
/// sampled every <see cref="SampleEvery"/> frames, shrunk to at most <see cref="MaxWidth"/> pixels across, and held
/// in a ring of reused buffers, so recording allocates nothing once the ring is full.
/// </summary>
internal sealed class FrameRecorder
{
    public const int SampleEvery = 3;
    public const int MaxWidth = 360;
    public const double DefaultSeconds = 4.0;

    private readonly byte[][] _ring;
    private readonly double[] _times;
    private int _count, _next, _width, _height, _shrink;

    /// <param name="seconds">How much of the end of the run the animation keeps, at 60 frames a second.</param>
    public FrameRecorder(double seconds = DefaultSeconds)
    {
        int frames = Math.Max(2, (int)Math.Ceiling(seconds * 60 / SampleEvery));
        _ring = new byte[frames][];
        _times = new double[frames];
    }

    public int Count => _count;
    public int Width => _width;
    public int Height => _height;

    /// <summary>Whether frame number <paramref name="frame"/> is one to keep.</summary>
    public static bool Samples(int frame) => frame % SampleEvery == 0;

    /// <summary>
    /// Keeps one frame: <paramref name="rgba"/> holds <paramref name="width"/> x <paramref name="height"/> pixels,
    /// rows from the bottom; <paramref name="time"/> is the game time in seconds, which sets the frame's delay.
    /// A frame of another size than the first starts the recording afresh.
    /// </summary>
    public void Add(ReadOnlySpan<byte> rgba, int width, int height, double time)
    {
        int shrink = Math.Max(1, (width + MaxWidth - 1) / MaxWidth);
        int w = width / shrink, h = height / shrink;
        if (w != _width || h != _height)
        {
            _width = w;
            _height = h;
            _shrink = shrink;
            _count = _next = 0;
        }
        var dst = _ring[_next] is { } b && b.Length == w * h * 4 ? b : _ring[_next] = new byte[w * h * 4];
        int area = _shrink * _shrink;
        for (int y = 0; y < h; y++)
        {
            // The GIF is written top row first.
            int srcTop = (height - 1 - y * _shrink) - (_shrink - 1);
            for (int x = 0; x < w; x++)
            {
                int r = 0, g = 0, bl = 0;
                for (int dy = 0; dy < _shrink; dy++)
                {
                    int row = (srcTop + dy) * width;
                    for (int dx = 0; dx < _shrink; dx++)
                    {
                        int s = (row + x * _shrink + dx) * 4;
                        r += rgba[s];
                        g += rgba[s + 1];
                        bl += rgba[s + 2];
                    }
                }
                int d = (y * w + x) * 4;
                dst[d] = (byte)(r / area);
                dst[d + 1] = (byte)(g / area);
                dst[d + 2] = (byte)(bl / area);
                dst[d + 3] = 255;
            }
        }
        _times[_next] = time;
        _next = (_next + 1) % _ring.Length;
        if (_count < _ring.Length) _count++;
    }

    /// <summary>Writes the kept frames, oldest first, as a GIF that loops; false (with a message) when there are none or it fails.</summary>
    public bool Save(string path, TextWriter error)
    {
        if (_count == 0)
        {
            error.WriteLine($"no frames to write to {path}");
            return false;
        }
        try
        {
            var full = Path.GetFullPath(path);
            if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
            using var gif = new Image<Rgba32>(_width, _height);
            gif.Metadata.GetGifMetadata().RepeatCount = 0;
            int first = (_next - _count + _ring.Length) % _ring.Length;
            for (int i = 0; i < _count; i++)
            {
                int at = (first + i) % _ring.Length;
                int following = (at + 1) % _ring.Length;
                double span = i + 1 < _count ? _times[following] - _times[at] : SampleEvery / 60.0;
                using var frame = Image.LoadPixelData<Rgba32>(_ring[at], _width, _height);
                var meta = frame.Frames.RootFrame.Metadata.GetGifMetadata();
                // In hundredths of a second; browsers treat less than 2 as 10.
                meta.FrameDelay = Math.Clamp((int)Math.Round(span * 100), 2, 100);
                gif.Frames.AddFrame(frame.Frames.RootFrame);
            }
            gif.Frames.RemoveFrame(0);
            gif.SaveAsGif(full, new GifEncoder { ColorTableMode = GifColorTableMode.Local });
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error.WriteLine($"could not write animation {path}: {e.Message}");
            return false;
        }
    }
}
