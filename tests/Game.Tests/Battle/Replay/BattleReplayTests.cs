using System.Numerics;
using GearHawks.Engine;
using GearHawks.Game.Tests.Battle.Projectiles;

namespace GearHawks.Game.Tests.Battle.Replay;

/// <summary>
/// A tiny battle without scripts: pawns a behaviour drives from the keyboard, and a bullet. It is recorded, replayed
/// and checked frame by frame, and its hash is looked at directly.
/// </summary>
public sealed class BattleReplayTests : IDisposable
{
    public void Dispose()
    {
        BattleRun.Reset();
        BattleRun.RequestedSeed = null;
    }

    /// <summary>Moves its pawn along x while D is held, faster by <see cref="Speed"/>.</summary>
    private sealed class Driver : Behaviour
    {
        public static float Speed = 3f;

        public override void Update()
        {
            if (Input.GetKey(Key.D)) Transform.Position += new Vector3(Speed * Time.DeltaTime, 0, 0);
            if (Input.GetMouseButton(0)) Transform.Position += new Vector3(0, 0, Input.MousePosition.X * 0.001f);
        }
    }

    /// <summary>Begins the battle from its Update, as the battle script does, and builds the room.</summary>
    private sealed class Starter : Behaviour
    {
        /// <summary>The chapter the battle begins in (0: none).</summary>
        public static int Chapter;

        public override void Update()
        {
            if (BattleRun.Began) return;
            BattleRun.BeginBattle(Chapter);
            foreach (var id in new[] { 101, 102 })
            {
                var pawn = BulletScene.Pawn(id, new Vector3(id - 100, 0, 0));
                pawn.Init(0.5f);
                pawn.GameObject.AddComponent<Driver>();
            }
            BulletScene.Bullet(new Vector3(0, 1, 0)).Init(BulletScene.Straight(Vector3.UnitZ, speed: 2f));
        }
    }

    // A launch of uneven length, then the frame the battle begins in (frame 0 of the battle).
    private static void Begin(int seed, int launchFrames, BattleRecorder? recorder = null, BattleReplayer? replayer = null)
    {
        BulletScene.Reset();
        BattleRun.Reset();
        BattleRun.RequestedSeed = seed;
        recorder?.Attach();
        replayer?.Attach();
        for (int i = 0; i < launchFrames; i++) EngineRuntime.Step(1f / 60);
        new GameObject("battle").AddComponent<Starter>();
        EngineRuntime.Step(1f / 60); // begins the battle
        Assert.True(BattleRun.Began);
    }

    // Frame by frame what the player does: D held for frames 10-39, the mouse dragged for 50-59.
    private static void Play(int frame)
    {
        InputFeed.SetKey(Key.D, frame is >= 10 and < 40);
        InputFeed.SetMouseButton(0, frame is >= 50 and < 60);
        InputFeed.SetMousePosition(new Vector2(frame * 3, 100));
    }

    private static BattleRecording Record(int frames, out ulong hash)
    {
        var bytes = RecordBytes(frames, out hash, finish: true);
        Assert.True(BattleRecording.TryParse(bytes, out var recording, out var error), error);
        return recording!;
    }

    private static string TempFile() => Path.Combine(Path.GetTempPath(), "gh-replay-" + Guid.NewGuid().ToString("N") + ".ghr");

    /// <summary>The file a recording of <paramref name="frames"/> battle frames leaves, finished or as a killed run leaves it.</summary>
    private static byte[] RecordBytes(int frames, out ulong hash, bool finish)
    {
        string file = TempFile();
        using var recorder = new BattleRecorder(file, "test build", ["--seed", "9"], hashInterval: 16);
        try
        {
            Begin(9, launchFrames: 5, recorder);
            for (int f = 1; f < frames; f++)
            {
                Play(f);
                EngineRuntime.Step(f % 7 == 0 ? 1f / 30 : 1f / 60); // uneven frame times, as a window has
            }
            hash = BattleHash.Value;
            if (finish) Assert.True(recorder.Finish(TextWriter.Null));
            else recorder.Dispose(); // the file as it stands: what the system has of it when the process is killed
            return File.ReadAllBytes(file);
        }
        finally { File.Delete(file); }
    }

    private static BattleReplayer Replay(BattleRecording recording)
    {
        var replayer = new BattleReplayer(recording);
        Begin(recording.Header.Seed, launchFrames: 23, replayer: replayer); // another launch length: the battle is the same

        while (replayer.NextFrame(out double seconds)) EngineRuntime.Tick(seconds);
        return replayer;
    }

    [Fact]
    public void A_recording_keeps_its_header_and_replays_to_the_same_hash()
    {
        var recording = Record(80, out ulong hash);
        var header = recording.Header;
        Assert.Equal((9, ContentFingerprint.Value, "test build", 16), (header.Seed, header.ContentVersion, header.ExecutableVersion, header.HashInterval));
        Assert.Equal(["--seed", "9"], header.CommandLine);
        Assert.Equal(80, recording.Frames);
        Assert.Equal(hash, recording.FinalHash);

        using var replayer = Replay(recording);
        Assert.Null(replayer.Refusal);
        Assert.Equal(-1, replayer.FirstDifference);
        Assert.Equal(80, replayer.FramesChecked);
        Assert.Equal(hash, BattleHash.Value);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(300)] // more than one byte of the header's number
    public void A_recording_keeps_the_chapter_its_battle_began_in(int chapter)
    {
        Starter.Chapter = chapter;
        try
        {
            var recording = Record(20, out _);
            Assert.Equal(chapter, recording.Header.Chapter);
            Assert.Equal(16, recording.Header.HashInterval);
        }
        finally { Starter.Chapter = 0; }
    }

    [Fact]
    public void A_replay_that_plays_differently_names_the_first_frame_and_the_pawn()
    {
        var recording = Record(80, out _);
        try
        {
            Driver.Speed = 3.0001f; // a build that moves the tank a hair faster
            using var replayer = Replay(recording);
            // D first counts in frame 10: up to there the battles agree.
            Assert.Equal(10, replayer.FirstDifference);
            var moved = replayer.StateAtDifference.Where(f => f.Kind == "pawn" && f.Field == "position.x").Select(f => f.Id).ToList();
            Assert.Equal(["101", "102"], moved.Order());
        }
        finally { Driver.Speed = 3f; }
    }

    [Fact]
    public void A_replay_with_other_scripts_is_refused()
    {
        var recording = Record(20, out _);
        ContentFingerprint.Add("Battle/Extra.lua", "return {}"u8);
        try
        {
            using var replayer = Replay(recording);
            Assert.Contains("other content", replayer.Refusal, StringComparison.Ordinal);
            Assert.Equal(0, replayer.FramesChecked);
        }
        finally { ContentFingerprint.Reset(); }
    }

    public static TheoryData<string, int, string> Damage => new()
    {
        { "not a recording", 0, "is not a battle recording" },
        { "another format", 4, "format" },
        { "a flipped byte in the header", 20, "damaged (its header's checksum" }, // inside the content text, not a length
        { "a flipped byte in a block", 200, "damaged (the checksum of the block" },
        { "a flipped byte in the trailer", -30, "damaged (its trailer's checksum" },
        { "cut inside the header", 12, "incomplete: it ends inside its header" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_refused_with_a_reason(string what, int at, string message)
    {
        var bytes = RecordBytes(80, out _, finish: true);
        if (what.StartsWith("cut", StringComparison.Ordinal)) bytes = bytes[..at];
        else bytes[at < 0 ? bytes.Length + at : at] ^= 0x21;
        Assert.False(BattleRecording.TryParse(bytes, out _, out var error), what);
        Assert.Contains(message, error, StringComparison.Ordinal);
    }

    public static TheoryData<string, int> Cuts => new()
    {
        // Where the file of an 80-frame battle ends, and how many frames it then holds: whole blocks only, each ending
        // on a frame that keeps its full hash (frames 0, 16, 32, 48 and 64); the last frames go out with the trailer.
        { "killed: the trailer unwritten", 65 },
        { "inside the last block", 65 },
        { "inside the trailer, before its final hash", 65 },
        { "inside the trailer, after its final hash", 80 },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void A_recording_cut_short_holds_its_whole_blocks_and_replays_them(string what, int held)
    {
        byte[] bytes = RecordBytes(80, out _, finish: !what.StartsWith("killed", StringComparison.Ordinal));
        if (what.StartsWith("inside", StringComparison.Ordinal))
        {
            int trailer = TrailerStart(bytes);
            bytes = what switch
            {
                "inside the last block" => bytes[..(trailer - 3)],
                "inside the trailer, before its final hash" => bytes[..(trailer + 6)],
                _ => bytes[..^5],
            };
        }
        Assert.True(BattleRecording.TryParse(bytes, out var recording, out var error), what + ": " + error);
        Assert.False(recording!.Complete);
        Assert.Equal(held, recording.Frames);

        using var replayer = Replay(recording);
        Assert.Null(replayer.Refusal);
        Assert.Equal(-1, replayer.FirstDifference);
        Assert.Equal(held, replayer.FramesChecked);
        Assert.Equal(recording.FinalHash, BattleHash.Value);
    }

    // Where the trailer (its zero length) starts: after the header and the blocks.
    private static int TrailerStart(byte[] bytes)
    {
        Assert.True(BattleRecording.TryParse(bytes, out var r, out _));
        int at = bytes.Length - 8;
        // The trailer holds frames, hash and the content text before "GHRE" and the checksum.
        var content = System.Text.Encoding.UTF8.GetBytes(r!.EndContentVersion!);
        at -= content.Length + 1 + 8 + 4 + 4;
        Assert.Equal(0, BitConverter.ToInt32(bytes, at));
        return at;
    }

    [Fact]
    public void Nothing_is_written_when_no_battle_was_played()
    {
        BulletScene.Reset();
        BattleRun.Reset();
        string file = TempFile();
        using var recorder = new BattleRecorder(file, "test build", []);
        recorder.Attach();
        EngineRuntime.Step(1f / 60);
        using var errors = new StringWriter();
        Assert.False(recorder.Finish(errors));
        Assert.False(File.Exists(file));
        Assert.Contains("no battle was played", errors.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Pawns_fold_in_any_order_and_a_change_in_the_last_bit_shows()
    {
        ulong Hash(int[] order, float nudge)
        {
            BulletScene.Reset();
            BattleHash.Begin(5);
            foreach (int id in order) BulletScene.Pawn(id, new Vector3(id, 0, id == 2 ? nudge : 0)).Init(0.5f);
            EngineRuntime.Step(1f / 60);
            return BattleHash.Value;
        }
        ulong a = Hash([1, 2, 3], 1f);
        Assert.Equal(a, Hash([3, 1, 2], 1f));
        Assert.NotEqual(a, Hash([1, 2, 3], MathF.BitIncrement(1f)));
        Assert.NotEqual(a, Hash([1, 2], 1f));
        BattleHash.Reset();
    }

    [Fact]
    public void Folding_and_recording_a_frame_allocate_nothing()
    {
        string file = TempFile();
        using var recorder = new BattleRecorder(file, "test build", []);
        Begin(3, launchFrames: 0, recorder);
        for (int f = 1; f < 200; f++) { Play(f % 60); EngineRuntime.Step(1f / 60); } // buffers grow to size
        InputFeed.SetKey(Key.D, true);
        BattleHash.AddHealth(101, 40);
        // The hash's and the recorder's share of a frame, without the rest of the frame loop.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) BattleHash.FoldFrame(); // a block written out and flushed among them
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        recorder.Dispose();
        File.Delete(file);
    }
}
