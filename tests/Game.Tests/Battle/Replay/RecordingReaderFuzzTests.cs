namespace GearHawks.Game.Tests.Battle.Replay;

/// <summary>
/// Recordings the fuzzer made (bench/fuzz, target "recording"), each with a sound checksum, so the damage gets past
/// the checksum: in the header it is refused with a reason, in the frame records the replay stops with one. Neither
/// throws.
/// </summary>
public sealed class RecordingReaderFuzzTests
{
    public static TheoryData<string, string> Found => new()
    {
        // A frame time change whose 7-bit integer runs over ten bytes.
        { "frame-time-7bit-overlong.ghr", "is broken: Too many bytes" },
    };

    public static TheoryData<string, string> BrokenHeaders => new()
    {
        // A text in the header whose 7-bit length is negative.
        { "header-string-length-negative.ghr", "has a broken header: BinaryReader encountered an invalid string length" },
    };

    [Theory]
    [MemberData(nameof(BrokenHeaders))]
    public void A_broken_header_is_refused_with_a_reason(string fixture, string error)
    {
        var bytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Battle", "Replay", "Fixtures", fixture));
        Assert.False(BattleRecording.TryParse(bytes, out var recording, out var message));
        Assert.Null(recording);
        Assert.Contains(error, message, StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(Found))]
    public void A_broken_frame_record_stops_the_replay_with_a_reason(string fixture, string refusal)
    {
        var bytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Battle", "Replay", "Fixtures", fixture));
        Assert.True(BattleRecording.TryParse(bytes, out var recording, out var error), error);

        using var replayer = new BattleReplayer(recording!);
        int frames = 0;
        while (replayer.NextFrame(out _)) frames++;

        Assert.InRange(frames, 0, recording!.Frames - 1);
        Assert.Contains(refusal, replayer.Refusal, StringComparison.Ordinal);
    }
}
