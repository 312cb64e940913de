using System.Numerics;

namespace GearHawks.Engine.Tests;

/// <summary>Input recorded frame by frame and played back is the input the frames saw, and idle frames cost a byte.</summary>
public sealed class InputRecorderTests
{
    // One device session, frame by frame: what the host reports before each frame.
    private static readonly Action[] Session =
    [
        () => { },
        () => InputFeed.SetKey(Key.W, true),
        () => { InputFeed.SetKey(Key.Space, true); InputFeed.SetMousePosition(new Vector2(120.5f, 300.25f)); },
        () => { InputFeed.SetKey(Key.Space, false); InputFeed.SetMouseButton(0, true); },
        () => { InputFeed.SetMousePosition(new Vector2(130f, 290f)); InputFeed.AddScroll(new Vector2(0, 1.5f)); },
        () => InputFeed.SetMouseButton(0, false),
        // A tap that begins and ends between two frames, and a finger that stays and moves.
        () => { InputFeed.SetTouch(3, new Vector2(10, 20)); InputFeed.EndTouch(3); InputFeed.SetTouch(5, new Vector2(200, 400)); },
        () => InputFeed.SetTouch(5, new Vector2(210, 395)),
        () => { },
        () => InputFeed.EndTouch(5, canceled: true),
        () => Screen.SetSize(800, 600),
        () => { InputFeed.SetKey(Key.W, false); InputFeed.ReleaseAll(); },
        () => { },
    ];

    [Fact]
    public void Played_back_input_reads_the_same_as_recorded_every_frame()
    {
        var recorded = Run(play: null, out var bytes);
        var played = Run(play: bytes, out _);
        Assert.Equal(recorded, played);
        Assert.Contains(recorded, f => f.Contains("touch 3 Ended", StringComparison.Ordinal));
        Assert.Contains(recorded, f => f.Contains("touch 5 Canceled", StringComparison.Ordinal));
    }

    [Fact]
    public void A_frame_without_new_input_costs_one_byte()
    {
        EngineRuntime.Reset(new ManualClock());
        var recorder = new InputRecorder();
        using var buffer = new MemoryStream();
        using var w = new BinaryWriter(buffer);
        InputFeed.SetKey(Key.A, true);
        InputFeed.SetTouch(1, new Vector2(5, 5));
        EngineRuntime.Step(1f / 60);
        recorder.Capture(w);
        long afterFirst = buffer.Length;
        for (int i = 0; i < 60; i++)
        {
            EngineRuntime.Step(1f / 60); // the key and the finger stay where they were
            recorder.Capture(w);
        }
        Assert.Equal(60, buffer.Length - afterFirst);
    }

    [Theory]
    [InlineData(new byte[] { 0x80 })]                   // unknown flag
    [InlineData(new byte[] { 0x01, 0x01, 0x7F })]       // a key past the last one
    [InlineData(new byte[] { 0x10, 0x0B })]             // more touches than fingers
    [InlineData(new byte[] { 0x20, 0x00, 0x05 })]       // a window of width 0
    [InlineData(new byte[] { 0x04, 0x00 })]             // cut off in the middle
    public void A_broken_input_record_is_refused(byte[] record)
    {
        EngineRuntime.Reset(new ManualClock());
        using var r = new BinaryReader(new MemoryStream(record));
        var e = Record.Exception(() => new InputPlayer().Apply(r));
        Assert.True(e is InvalidDataException or EndOfStreamException, e?.ToString() ?? "accepted");
    }

    // Each frame's input as the game reads it in Update; with play, the recorded bytes are fed instead of Session.
    private static List<string> Run(byte[]? play, out byte[] bytes)
    {
        EngineRuntime.Reset(new ManualClock());
        Screen.SetSize(450, 800);
        var frames = new List<string>();
        var watcher = new GameObject("watch").AddComponent<Watcher>();
        watcher.Frames = frames;
        var recorder = new InputRecorder();
        var player = new InputPlayer();
        using var buffer = new MemoryStream();
        using var w = new BinaryWriter(buffer);
        using var r = new BinaryReader(new MemoryStream(play ?? []));
        foreach (var report in Session)
        {
            InputFeed.BeginFrame();
            if (play is null) report(); else player.Apply(r);
            EngineRuntime.Step(1f / 60);
            if (play is null) recorder.Capture(w);
        }
        w.Flush();
        bytes = buffer.ToArray();
        return frames;
    }

    private sealed class Watcher : Behaviour
    {
        public List<string> Frames = [];

        public override void Update()
        {
            var s = new System.Text.StringBuilder();
            foreach (var k in new[] { Key.W, Key.Space })
                s.Append(k).Append(Input.GetKey(k) ? '+' : '-').Append(Input.GetKeyDown(k) ? "d" : "").Append(Input.GetKeyUp(k) ? "u" : "").Append(' ');
            s.Append("mouse ").Append(Input.MousePosition).Append(Input.GetMouseButton(0) ? " held" : "").Append(" scroll ").Append(Input.MouseScrollDelta);
            for (int i = 0; i < Input.TouchCount; i++)
            {
                var t = Input.GetTouch(i);
                s.Append(" touch ").Append(t.FingerId).Append(' ').Append(t.Phase).Append(' ').Append(t.Position).Append(' ').Append(t.DeltaPosition);
            }
            s.Append(" screen ").Append(Screen.Width).Append('x').Append(Screen.Height);
            Frames.Add(s.ToString());
        }
    }
}
