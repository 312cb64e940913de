using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// Plays a <see cref="BattleRecording"/> into the battle of this run: when the battle begins it checks that the
/// scripts are the recorded ones, then before each frame <see cref="NextFrame"/> reports the recorded input and gives
/// the recorded frame time, and after each frame the battle hash is checked against the recorded one.
/// </summary>
public sealed class BattleReplayer : IDisposable
{
    private readonly BattleRecording _recording;
    private readonly BinaryReader _frames;
    private readonly InputPlayer _input = new();
    private ulong _frameTimeBits;
    private int _read;
    private ushort _expectedLow;
    private ulong? _expectedFull;

    public BattleReplayer(BattleRecording recording)
    {
        _recording = recording;
        _frames = recording.OpenFrames();
    }

    /// <summary>Why the replay cannot go on (other scripts, a broken frame record); none while it can.</summary>
    public string? Refusal { get; private set; }

    /// <summary>The first battle frame whose hash differs from the recorded one; -1 while none has.</summary>
    public int FirstDifference { get; private set; } = -1;

    /// <summary>What the battle hash folded in <see cref="FirstDifference"/>, listed when it differed.</summary>
    public IReadOnlyList<HashedField> StateAtDifference { get; private set; } = [];

    /// <summary>How many of the frames read so far brought new input, by kind: what the recording's player did.</summary>
    public RecordedInputCounts InputCounts { get; private set; }

    /// <summary>Battle frames played and checked so far.</summary>
    public int FramesChecked { get; private set; }

    /// <summary>Whether every recorded frame has been played (or the replay had to stop).</summary>
    public bool Finished => Refusal is not null || FramesChecked >= _recording.Frames;

    /// <summary>When at least 0, the state of this battle frame is listed in <see cref="StateAt"/> (for diagnosis).</summary>
    public int DescribeFrame { get; set; } = -1;

    /// <summary>The state listed for <see cref="DescribeFrame"/>.</summary>
    public IReadOnlyList<HashedField> StateAt { get; private set; } = [];

    /// <summary>Starts following the next battle that begins.</summary>
    public void Attach() => BattleRun.Begun += OnBegun;

    private void OnBegun()
    {
        string content = ContentFingerprint.Value;
        if (!string.Equals(content, _recording.Header.ContentVersion, StringComparison.Ordinal))
        {
            Refusal = $"the recording was made with other content: {ContentFingerprint.Difference(_recording.Header.ContentVersion, content)}. "
                + "Replay it with the content it was recorded with";
            return;
        }
        if (BattleRun.Seed != _recording.Header.Seed)
        {
            Refusal = $"the battle began with seed {BattleRun.Seed}, not the recorded {_recording.Header.Seed}";
            return;
        }
        BattleHash.Folded += OnFolded;
        // The frame the battle begins in is already running: its input is reported for the rest of it.
        Read(out _);
    }

    /// <summary>
    /// Reports the next recorded frame's input and gives its frame time; false when all frames were played or the
    /// replay stopped.
    /// </summary>
    public bool NextFrame(out double frameSeconds)
    {
        frameSeconds = 0;
        if (Finished || _read >= _recording.Frames) return false;
        return Read(out frameSeconds);
    }

    private bool Read(out double frameSeconds)
    {
        frameSeconds = 0;
        try
        {
            byte flags = _frames.ReadByte();
            if ((flags & ~(BattleRecording.FrameTimeChanged | BattleRecording.FullHash)) != 0)
                throw new InvalidDataException("unknown frame flags " + flags);
            if ((flags & BattleRecording.FrameTimeChanged) != 0) _frameTimeBits ^= (ulong)_frames.Read7BitEncodedInt64();
            frameSeconds = BitConverter.Int64BitsToDouble((long)_frameTimeBits);
            if (!double.IsFinite(frameSeconds) || frameSeconds < 0) throw new InvalidDataException("frame time " + frameSeconds);
            var stream = _frames.BaseStream;
            if (stream.Position < stream.Length)
            {
                // The input's own flags byte comes first: peeked, then read by the input player.
                int inputFlags = _frames.ReadByte();
                stream.Position--;
                InputCounts = InputCounts.With(inputFlags);
            }
            _input.Apply(_frames);
            _expectedLow = _frames.ReadUInt16();
            _expectedFull = (flags & BattleRecording.FullHash) != 0 ? _frames.ReadUInt64() : null;
            _read++;
            return true;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or FormatException or System.Text.DecoderFallbackException)
        {
            Refusal = $"the recording's frame {_read} is broken: {e.Message}";
            return false;
        }
    }

    private void OnFolded(int frame, ulong hash)
    {
        if (frame != _read - 1)
        {
            // The host ran a frame without reading its record: from here on nothing lines up.
            Refusal ??= $"battle frame {frame} ran without its recorded input and frame time";
            return;
        }
        FramesChecked = frame + 1;
        if (frame == DescribeFrame) StateAt = Describe();
        if (FramesChecked == _recording.Frames && _recording.EndContentVersion is { } end)
        {
            string content = ContentFingerprint.Value;
            if (!string.Equals(content, end, StringComparison.Ordinal))
                Refusal ??= $"the battle read other content than the recorded one as it went: {ContentFingerprint.Difference(end, content)}. "
                    + "Replay it with the content it was recorded with";
        }
        if (FirstDifference >= 0) return;
        bool same = (ushort)hash == _expectedLow && (_expectedFull is not ulong full || full == hash)
            && (FramesChecked != _recording.Frames || hash == _recording.FinalHash);
        if (same) return;
        FirstDifference = frame;
        StateAtDifference = Describe();
    }

    private static List<HashedField> Describe()
    {
        var list = new List<HashedField>();
        BattleHash.Describe(list);
        return list;
    }

    public void Dispose()
    {
        BattleRun.Begun -= OnBegun;
        BattleHash.Folded -= OnFolded;
        _frames.Dispose();
    }
}

/// <summary>
/// Frames whose recorded input changed, by kind: keys, mouse buttons, pointer, wheel, touches, window size (the bits of
/// the flags byte <see cref="InputRecorder"/> writes first, in that order).
/// </summary>
public readonly record struct RecordedInputCounts(int Keys, int Buttons, int Pointer, int Wheel, int Touches, int Window)
{
    internal RecordedInputCounts With(int flags) => new(
        Keys + (flags & 1), Buttons + ((flags >> 1) & 1), Pointer + ((flags >> 2) & 1), Wheel + ((flags >> 3) & 1),
        Touches + ((flags >> 4) & 1), Window + ((flags >> 5) & 1));

    public override string ToString() =>
        $"input changed in battle frames: keys {Keys}, mouse buttons {Buttons}, pointer {Pointer}, wheel {Wheel}, touches {Touches}, window size {Window}";
}
