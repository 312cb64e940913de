/*
 * Plays short Motion-JPEG clips, made in memory by Clip, through VideoPlayer, and checks the AVI
 * reader and writer underneath it. Decoding runs on another thread, so tests first call StepUntil,
 * which steps the engine by zero seconds until a frame is ready, and only then step by 0.1 seconds
 * to show it. That keeps the frame order the same however slow the decoder is. Tests that write a
 * clip to disk delete it in a finally block.
 */
using System.Diagnostics;

namespace GearHawks.Engine.Tests.Video;

public class VideoPlayerTests
{
    /// <summary>
    /// Listed in clip order, so player.Frame can be used as the index of the colour that should be
    /// showing.
    /// </summary>
    private static readonly Color[] FrameColors = [new(1f, 0f, 0f), new(0f, 1f, 0f), new(0f, 0f, 1f)];

    /// <summary>A clip of three solid 16 × 16 frames (red, green, blue) at 10 frames a second.</summary>
    private static byte[] Clip()
    {
        var frames = new List<byte[]>();
        foreach (var c in FrameColors)
        {
            var t = new Texture2D(16, 16);
            var px = new Color[256];
            Array.Fill(px, c);
            t.SetPixels(px);
            // JPEG is lossy, so even solid colours come back slightly changed; AssertColor allows
            // for that.
            frames.Add(t.EncodeToJPG(95));
        }
        return MjpegAviWriter.Write(frames, 16, 16, 10);
    }

    private static string WriteClip(byte[] data)
    {
        // A fresh Guid keeps tests that run at the same time from sharing a file. The caller
        // deletes it.
        var path = Path.Combine(Path.GetTempPath(), "gh-video-" + Guid.NewGuid().ToString("N") + ".avi");
        File.WriteAllBytes(path, data);
        return path;
    }

    // The decoder works on its own thread; the frame loop goes on while it waits, as a game's would.
    private static void StepUntil(Func<bool> done, float dt = 0.1f)
    {
        // Real time, because the engine's time does not advance in this loop and could not end a
        // wait that hangs.
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), "the video worker never answered");
            Thread.Sleep(1);
            // A zero step lets the player pick up the worker's results without using up any of the
            // clip's time.
            EngineRuntime.Step(0f);
        }
        _ = dt;
    }

    private static VideoPlayer Player(string url, bool loop, out List<string> events)
    {
        EngineRuntime.Reset(new ManualClock());
        // A lambda cannot capture an out parameter, so the handlers write to this local, which is
        // the same list the caller gets.
        var log = new List<string>();
        events = log;
        var player = new GameObject("Video").AddComponent<VideoPlayer>();
        player.IsLooping = loop;
        player.PlayOnAwake = false;
        player.prepareCompleted.Add(_ => log.Add("prepared"));
        player.loopPointReached.Add(_ => log.Add("loop"));
        player.errorReceived.Add((_, why) => log.Add("error"));
        player.Url = url;
        player.TargetTexture = new RenderTexture(16, 16);
        // Play comes last, once the handlers, URL and target are set, so that no event can be
        // missed.
        player.Play();
        return player;
    }

    private static Color Shown(VideoPlayer p) => p.FrameTexture!.GetPixel(8, 8);

    /// <summary>
    /// Compares to one decimal place to absorb JPEG loss, and leaves alpha out.
    /// </summary>
    private static void AssertColor(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 1);
        Assert.Equal(expected.G, actual.G, 1);
        Assert.Equal(expected.B, actual.B, 1);
    }

    [Fact]
    public void A_clip_is_prepared_once_and_its_frames_show_in_time_and_loop()
    {
        var path = WriteClip(Clip());
        try
        {
            var player = Player(path, loop: true, out var events);
            StepUntil(() => player.IsPrepared && player.ReadyFrames > 0);
            Assert.Equal(["prepared"], events);
            Assert.Equal((3, 10.0), (player.FrameCount, Math.Round(player.FrameRate, 3)));
            var seen = new List<int>();
            // At 10 frames a second a frame lasts 0.1 seconds, so each step shows exactly the next
            // one. Seven frames of a three-frame clip pass the end twice, which gives the two loop
            // events below.
            for (int i = 0; i < 7; i++)
            {
                StepUntil(() => player.ReadyFrames > 0);
                EngineRuntime.Step(0.1f);
                seen.Add(player.Frame);
                AssertColor(FrameColors[player.Frame], Shown(player));
            }
            Assert.Equal([0, 1, 2, 0, 1, 2, 0], seen);
            Assert.Equal(2, events.Count(e => e == "loop"));
            Assert.Single(events, "prepared");
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void Without_looping_the_clip_ends_on_its_last_frame_and_Stop_forgets_it()
    {
        var path = WriteClip(Clip());
        try
        {
            var player = Player(path, loop: false, out var events);
            StepUntil(() => player.IsPrepared);
            for (int i = 0; i < 3; i++)
            {
                // The second condition ends the wait if playback is already over, when no more
                // frames would come.
                StepUntil(() => player.ReadyFrames > 0 || !player.IsPlaying);
                EngineRuntime.Step(0.1f);
            }
            // Half a second more than the clip needs, to show that the end is reported once and
            // the last frame stays.
            UiFrames(5);
            Assert.False(player.IsPlaying);
            Assert.Equal(2, player.Frame);
            Assert.Single(events, "loop");
            player.Stop();
            // After Stop the frame index is -1, the value for no frame, and the clip counts as not
            // prepared.
            Assert.Equal((false, -1), (player.IsPrepared, player.Frame));
        }
        finally { File.Delete(path); }
    }

    private static void UiFrames(int n)
    {
        for (int i = 0; i < n; i++) EngineRuntime.Step(0.1f);
    }

    [Fact]
    public void A_clip_in_memory_plays_like_a_file()
    {
        EngineRuntime.Reset(new ManualClock());
        var player = new GameObject("Video").AddComponent<VideoPlayer>();
        int prepared = 0;
        player.prepareCompleted.Add(_ => prepared++);
        // The first argument serves only as a name that Url reports back; the frames come from the
        // bytes.
        player.PlayClip("UI/Video/Test.avi", Clip());
        StepUntil(() => player.IsPrepared && player.ReadyFrames > 0);
        EngineRuntime.Step(0.1f);
        Assert.Equal((1, 0, "UI/Video/Test.avi"), (prepared, player.Frame, player.Url));
        AssertColor(FrameColors[0], Shown(player));
    }

    /// <summary>
    /// Null data stands for a path with no file behind it. The first argument only labels the case
    /// in test output.
    /// </summary>
    public static TheoryData<string, byte[]?> BadClips()
    {
        var good = Clip();
        // Cloned because the intact bytes are still needed for the case that is cut short.
        var brokenJpeg = (byte[])good.Clone();
        // Overwrite the first frame's JPEG markers.
        var clip = MjpegAviProbe(good);
        // Only bytes inside the first frame change, and Math.Min keeps the fill from running past
        // it. The container still reads correctly, so the failure has to come from decoding the
        // JPEG.
        Array.Fill(brokenJpeg, (byte)0x55, clip.Offset, Math.Min(64, clip.Length));
        return new TheoryData<string, byte[]?>
        {
            { "missing", null },
            { "not an AVI", "hello, this is not a video file at all"u8.ToArray() },
            { "a broken frame", brokenJpeg },
            { "cut short", good[..40] },
        };
    }

    /// <summary>
    /// Finds where the first frame's bytes lie in the file, and fails with the reader's own message
    /// if the clip cannot be read.
    /// </summary>
    private static (int Offset, int Length) MjpegAviProbe(byte[] data)
    {
        Assert.True(MjpegAvi.TryRead(data, out var clip, out var error), error);
        return clip!.Frames[0];
    }

    [Theory]
    [MemberData(nameof(BadClips))]
    public void A_missing_or_damaged_clip_logs_a_clear_line_and_is_never_prepared(string what, byte[]? data)
    {
        var path = data is null ? Path.Combine(Path.GetTempPath(), "gh-no-such-" + Guid.NewGuid().ToString("N") + ".avi") : WriteClip(data);
        var lines = new List<string>();
        // A named function rather than a lambda, so the same handler can be removed again in the
        // finally block.
        void OnLog(string condition, string stack, LogType type) { if (type == LogType.Error) lines.Add(condition); }
        EngineLog.MessageReceived += OnLog;
        try
        {
            var player = Player(path, loop: true, out var events);
            StepUntil(() => events.Count > 0);
            // Exactly one entry: the error is reported once and no "prepared" comes before it.
            Assert.Equal(["error"], events);
            Assert.False(player.IsPrepared);
            Assert.False(player.IsPlaying);
            // Only the start of the message with its path is fixed; the reason after the colon
            // differs from case to case.
            Assert.Contains(lines, l => l.StartsWith("VideoPlayer: cannot play \"" + path + "\": ", StringComparison.Ordinal));
            _ = what;
        }
        finally
        {
            // The event belongs to the EngineLog type, so a handler left on it would go on
            // collecting lines from later tests.
            EngineLog.MessageReceived -= OnLog;
            if (File.Exists(path)) File.Delete(path);
        }
    }

    /// <summary>
    /// One row for each stage of reading: too few bytes for a header, a RIFF file of another type,
    /// and an AVI header with nothing after it. The RIFF size of 4 covers just the four-letter
    /// type.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3 }, "too short")]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 4, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E' }, "no RIFF AVI header")]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 4, 0, 0, 0, (byte)'A', (byte)'V', (byte)'I', (byte)' ' }, "no Motion-JPEG frames")]
    public void The_container_reader_says_what_is_wrong(byte[] data, string reason)
    {
        Assert.False(MjpegAvi.TryRead(data, out _, out var error));
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    [Fact]
    public void The_writer_and_reader_agree_on_frames_size_and_rate()
    {
        var data = Clip();
        Assert.True(MjpegAvi.TryRead(data, out var clip, out _));
        Assert.Equal((3, 16, 16, 10.0), (clip!.Frames.Count, clip.Width, clip.Height, clip.FramesPerSecond));
        foreach (var (offset, length) in clip.Frames)
        {
            // FF D8 is the marker that opens a JPEG, so the offset must point at the image data
            // itself and not at the chunk header before it.
            Assert.Equal(0xFF, data[offset]);
            Assert.Equal(0xD8, data[offset + 1]);
            Assert.True(length > 100);
        }
    }
}
