using System.Text;

namespace GearHawks.Game;

/// <summary>
/// A recorded battle: the header (seed, content and executable versions, command line, how often the full hash was
/// kept), then one record per battle frame from the frame the battle began in, then the frame count, the final hash
/// and a checksum of everything before it. Little-endian throughout.
/// <code>
/// header   "GHRC" u16 version, i32 seed, string content, string executable, count + strings command line,
///          u16 hash interval
/// frame    u8 flags (1: frame time changed, 2: full hash follows), [varint frame-time bits xor the previous],
///          input (see InputRecorder), u16 low bits of the frame's hash, [u64 hash]
/// trailer  i32 frames, u64 final hash, "GHRE", u32 CRC-32 of all bytes before it
/// </code>
/// An idle frame costs four bytes; a full hash every 60 frames adds eight bytes a second.
/// </summary>
public sealed class BattleRecording
{
    public const int FormatVersion = 1;
    internal static ReadOnlySpan<byte> Magic => "GHRC"u8;
    internal static ReadOnlySpan<byte> EndMagic => "GHRE"u8;
    internal const int TrailerLength = 4 + 8 + 4 + 4;
    internal const byte FrameTimeChanged = 1, FullHash = 2;

    private readonly byte[] _bytes;

    private BattleRecording(byte[] bytes, RecordingHeader header, int framesStart, int frames, ulong finalHash)
    {
        _bytes = bytes;
        Header = header;
        FramesStart = framesStart;
        Frames = frames;
        FinalHash = finalHash;
    }

    public RecordingHeader Header { get; }

    /// <summary>Battle frames recorded, the frame the battle began in included.</summary>
    public int Frames { get; }

    /// <summary>The battle hash after the last recorded frame.</summary>
    public ulong FinalHash { get; }

    internal int FramesStart { get; }

    /// <summary>A reader of the frame records, positioned at the first.</summary>
    internal BinaryReader OpenFrames() =>
        new(new MemoryStream(_bytes, FramesStart, _bytes.Length - TrailerLength - FramesStart, writable: false), Encoding.UTF8);

    /// <summary>Reads and checks a recording; a damaged, cut or foreign file gives a message saying what is wrong.</summary>
    public static bool TryLoad(string path, out BattleRecording? recording, out string error)
    {
        recording = null;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"cannot read the recording {path}: {e.Message}";
            return false;
        }
        return TryParse(bytes, out recording, out error, path);
    }

    /// <summary>Checks and reads a recording held in memory.</summary>
    public static bool TryParse(byte[] bytes, out BattleRecording? recording, out string error, string name = "the recording")
    {
        recording = null;
        error = string.Empty;
        if (bytes.Length < Magic.Length + 2 + TrailerLength || !bytes.AsSpan(0, 4).SequenceEqual(Magic))
        {
            error = $"{name} is not a battle recording";
            return false;
        }
        int version = BitConverter.ToUInt16(bytes, 4);
        if (version != FormatVersion)
        {
            error = $"{name} is a recording of format {version}; this gearhawks reads format {FormatVersion}";
            return false;
        }
        int end = bytes.Length - TrailerLength;
        if (!bytes.AsSpan(end + 12, 4).SequenceEqual(EndMagic) || BitConverter.ToUInt32(bytes, end + 16) != Crc32.Of(bytes.AsSpan(0, end + 16)))
        {
            error = $"{name} is damaged or incomplete (its checksum does not match)";
            return false;
        }
        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes, 6, end - 6, writable: false), Encoding.UTF8);
            int seed = r.ReadInt32();
            string content = r.ReadString();
            string executable = r.ReadString();
            int argc = r.Read7BitEncodedInt();
            if (argc < 0 || argc > 4096) throw new InvalidDataException("command line of " + argc + " arguments");
            var args = new string[argc];
            for (int i = 0; i < argc; i++) args[i] = r.ReadString();
            int interval = r.ReadUInt16();
            if (interval < 1) throw new InvalidDataException("hash interval 0");
            int frames = BitConverter.ToInt32(bytes, end);
            if (frames < 1) throw new InvalidDataException(frames + " frames");
            var header = new RecordingHeader(seed, content, executable, args, interval);
            recording = new BattleRecording(bytes, header, 6 + (int)r.BaseStream.Position, frames, BitConverter.ToUInt64(bytes, end + 4));
            return true;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or FormatException or DecoderFallbackException)
        {
            error = $"{name} has a broken header: {e.Message}";
            return false;
        }
    }
}

/// <summary>What a recording says about the run it came from.</summary>
/// <param name="Seed">The battle seed.</param>
/// <param name="ContentVersion">The scripts the battle ran (<see cref="ContentFingerprint.Value"/>).</param>
/// <param name="ExecutableVersion">The build of gearhawks that recorded it.</param>
/// <param name="CommandLine">The options the run was started with, the recording's own left out.</param>
/// <param name="HashInterval">Frames between two full hashes.</param>
public sealed record RecordingHeader(int Seed, string ContentVersion, string ExecutableVersion, IReadOnlyList<string> CommandLine, int HashInterval);
