/*
 * Offers made-up frames to FrameRecorder and reads back what it keeps and writes. Frame encodes
 * the sample's number in the shade and marks the bottom row, so a decoded picture shows which
 * sample it came from and which way up it is. The tests share no state, and their files go under
 * fresh temporary names.
 */
using GearHawks.App;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.Formats.Gif;
using SixLabors.ImageSharp.PixelFormats;

namespace GearHawks.App.Tests;

public sealed class FrameRecorderTests
{
    // A frame of one colour, rows from the bottom, with its bottom row in another colour.
    private static byte[] Frame(int width, int height, byte shade, byte bottomShade)
    {
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                // Rows are packed without padding, four bytes a pixel: at width 8, pixel (3, 1)
                // starts at (8 + 3) * 4 = 44.
                int i = (y * width + x) * 4;
                byte v = y == 0 ? bottomShade : shade;
                rgba[i] = v;
                rgba[i + 1] = (byte)(255 - v);
                rgba[i + 2] = 0;
                rgba[i + 3] = 255;
            }
        return rgba;
    }

    [Fact]
    public void The_animation_keeps_the_last_seconds_in_order_upright_and_loops()
    {
        // One second at 60 frames a second keeps 20 samples; 30 are offered, so the first 10 drop out.
        var recorder = new FrameRecorder(seconds: 1.0);
        // The highest shade is 29 * 8 = 232, which fits a byte and stays clear of the bottom row's
        // 250.
        for (int i = 0; i < 30; i++) recorder.Add(Frame(8, 4, (byte)(i * 8), 250), 8, 4, i * 0.05);
        Assert.Equal(20, recorder.Count);

        // The folder does not exist yet, so Save has to create it.
        var path = Path.Combine(Path.GetTempPath(), $"gh-anim-{Guid.NewGuid():N}", "a.gif");
        Assert.True(recorder.Save(path, TextWriter.Null));
        using var gif = Image.Load<Rgba32>(path);
        Directory.Delete(Path.GetDirectoryName(path)!, true);

        Assert.Equal((8, 4), (gif.Width, gif.Height));
        Assert.Equal(20, gif.Frames.Count);
        // In a GIF, a repeat count of 0 means looping without end.
        Assert.Equal(0, gif.Metadata.GetGifMetadata().RepeatCount);
        // The tolerance of 6 is smaller than the step of 8 between samples: frame 0 must lie in 74
        // to 86, and sample 11 would be 88.
        for (int i = 0; i < gif.Frames.Count; i++)
        {
            var frame = gif.Frames[i];
            // GIF delays count hundredths of a second, so 5 is the 0.05 s between samples.
            Assert.Equal(5, frame.Metadata.GetGifMetadata().FrameDelay);
            // The oldest kept frame is sample 10; the bottom row of the source is the last row of the picture.
            Assert.InRange(frame[3, 0].R, (10 + i) * 8 - 6, (10 + i) * 8 + 6);
            Assert.InRange(frame[3, 3].R, 244, 255);
        }
    }

    /// <summary>
    /// Both sides are divided by the same number: 2 for 450 x 800, 1 for 360 x 640 and 4 for 1280 x
    /// 720.
    /// </summary>
    [Theory]
    [InlineData(450, 800, 225, 400)]
    [InlineData(360, 640, 360, 640)]
    [InlineData(1280, 720, 320, 180)]
    public void Large_frames_are_shrunk_by_a_whole_factor(int width, int height, int gifWidth, int gifHeight)
    {
        var recorder = new FrameRecorder(seconds: 0.1);
        recorder.Add(Frame(width, height, 100, 100), width, height, 0);
        Assert.Equal((gifWidth, gifHeight), (recorder.Width, recorder.Height));
    }

    [Fact]
    public void Nothing_recorded_writes_nothing_and_says_so()
    {
        using var error = new StringWriter();
        var path = Path.Combine(Path.GetTempPath(), $"gh-anim-{Guid.NewGuid():N}.gif");
        Assert.False(new FrameRecorder().Save(path, error));
        Assert.False(File.Exists(path));
        Assert.Contains("no frames", error.ToString(), StringComparison.Ordinal);
    }
}
