using System.Buffers.Binary;
using System.Text;

namespace GearHawks.Game;

/// <summary>
/// A recorded battle, written as the battle runs so that a run that is killed leaves a readable recording up to its
/// last flush: the header (seed, content and executable versions, command line, how often the full hash was kept)
/// with its own checksum, then blocks of frame records, each with its length, its number of frames and its checksum,
/// one block a second of play, then the trailer. Little-endian throughout.
/// <code>
/// header   "GHRC" u16 version, i32 seed, string content, string executable, count + strings command line,
///          u16 hash interval, u32 CRC-32 of the header
/// block    i32 length (1 or more), i32 frames, the frames' records, u32 CRC-32 of the block before it
/// frame    u8 flags (1: frame time changed, 2: full hash follows), [varint frame-time bits xor the previous],
///          input (see InputRecorder), u16 low bits of the frame's hash, [u64 hash]
/// trailer  i32 0, i32 frames, u64 final hash, string content at the end, "GHRE", u32 CRC-32 of all bytes before it
/// </code>
/// A block ends with a frame that keeps its full hash, so a recording cut after any block still ends on a frame
/// whose whole hash is known. An idle frame costs four bytes; a full hash every 60 frames and a block's framing add
/// 20 bytes a second.
/// </summary>
public sealed class BattleRecording
{
    public const int FormatVersion = 3;
    internal static ReadOnlySpan<byte> Magic => "GHRC"u8;
    internal static ReadOnlySpan<byte> EndMagic => "GHRE"u8;
    internal const byte FrameTimeChanged = 1, FullHash = 2;
    // No block holds more than this many bytes of records (about an hour of a mouse moving every frame at 60 a second).
    private const int MaxBlock = 64 << 20;

    private readonly byte[] _records;

    private BattleRecording(byte[] records, RecordingHeader header, int frames, ulong finalHash, bool complete, string? endContent)
    {
        _records = records;
        Header = header;
        Frames = frames;
        FinalHash = finalHash;
        Complete = complete;
        EndContentVersion = endContent;
    }

    public RecordingHeader Header { get; }

    /// <summary>Battle frames recorded, the frame the battle began in included (of an incomplete recording, those it holds).</summary>
    public int Frames { get; }

    /// <summary>The battle hash after the last recorded frame.</summary>
    public ulong FinalHash { get; }

    /// <summary>
    /// Whether the recording has its trailer: false when the run that made it stopped before the battle ended (it
    /// was killed or crashed), and then the recording holds the frames up to its last flush.
    /// </summary>
    public bool Complete { get; }

    /// <summary>The content fingerprint when the battle ended (content read during the battle included); none when incomplete.</summary>
    public string? EndContentVersion { get; }

    /// <summary>A reader of the frame records, positioned at the first.</summary>
    internal BinaryReader OpenFrames() => new(new MemoryStream(_records, writable: false), Encoding.UTF8);

    /// <summary>Reads and checks a recording; a damaged or foreign file gives a message saying what is wrong.</summary>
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

    /// <summary>
    /// Checks and reads a recording held in memory. A recording without its trailer is read up to its last whole
    /// block (<see cref="Complete"/> is then false); one with no whole block, or with a block or trailer whose
    /// checksum does not match, is refused.
    /// </summary>
    public static bool TryParse(byte[] bytes, out BattleRecording? recording, out string error, string name = "the recording")
    {
        recording = null;
        error = string.Empty;
        if (bytes.Length < Magic.Length + 2 || !bytes.AsSpan(0, 4).SequenceEqual(Magic))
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
        RecordingHeader header;
        int at;
        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes, 6, bytes.Length - 6, writable: false), Encoding.UTF8);
            int seed = r.ReadInt32();
            string content = r.ReadString();
            string executable = r.ReadString();
            int argc = r.Read7BitEncodedInt();
            if (argc < 0 || argc > 4096) throw new InvalidDataException("command line of " + argc + " arguments");
            var args = new string[argc];
            for (int i = 0; i < argc; i++) args[i] = r.ReadString();
            int chapter = r.Read7BitEncodedInt();
            if (chapter < 0) throw new InvalidDataException("chapter " + chapter);
            int interval = r.ReadUInt16();
            if (interval < 1) throw new InvalidDataException("hash interval 0");
            at = 6 + (int)r.BaseStream.Position;
            if (r.ReadUInt32() != Crc32.Of(bytes.AsSpan(0, at)))
            {
                error = $"{name} is damaged (its header's checksum does not match)";
                return false;
            }
            at += 4;
            header = new RecordingHeader(seed, content, executable, args, chapter, interval);
        }
        catch (EndOfStreamException)
        {
            error = $"{name} is incomplete: it ends inside its header, before any battle frame";
            return false;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or FormatException or DecoderFallbackException)
        {
            error = $"{name} has a broken header: {e.Message}";
            return false;
        }

        var records = new MemoryStream();
        int frames = 0, lastBlockFrames = 0;
        long lastBlockStart = 0;
        while (true)
        {
            if (bytes.Length - at < 4) break; // cut short between blocks (or inside a block's length)
            int length = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at));
            if (length == 0) return ReadTrailer(bytes, at, header, records, frames, lastBlockFrames, lastBlockStart, name, out recording, out error);
            if (length < 0 || length > MaxBlock)
            {
                error = $"{name} is damaged (a block of {length} bytes after battle frame {frames})";
                return false;
            }
            if ((long)bytes.Length - at < 8L + length + 4) break; // the last block was being written when the run stopped
            int blockFrames = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at + 4));
            var block = bytes.AsSpan(at, 8 + length);
            // The smallest frame record is four bytes.
            if (blockFrames < 1 || blockFrames > length / 4 || BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(at + 8 + length)) != Crc32.Of(block))
            {
                error = $"{name} is damaged (the checksum of the block after battle frame {frames} does not match)";
                return false;
            }
            lastBlockStart = records.Length;
            records.Write(bytes, at + 8, length);
            frames += blockFrames;
            lastBlockFrames = blockFrames;
            at += 8 + length + 4;
        }
        return Incomplete(records, header, frames, name, out recording, out error);
    }

    private static bool ReadTrailer(byte[] bytes, int at, RecordingHeader header, MemoryStream records, int blockFrames, int lastBlockFrames,
        long lastBlockStart, string name, out BattleRecording? recording, out string error)
    {
        recording = null;
        error = string.Empty;
        int frames = -1;
        ulong final = 0;
        string endContent;
        int end;
        bool finalRead = false;
        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes, at + 4, bytes.Length - at - 4, writable: false), Encoding.UTF8);
            frames = r.ReadInt32();
            final = r.ReadUInt64();
            finalRead = true;
            endContent = r.ReadString();
            end = at + 4 + (int)r.BaseStream.Position;
        }
        catch (Exception e) when (e is EndOfStreamException or DecoderFallbackException)
        {
            return TornTrailer(records, header, blockFrames, lastBlockFrames, lastBlockStart, finalRead && frames == blockFrames ? final : null, name,
                out recording, out error);
        }
        if (bytes.Length - end < 8)
            return TornTrailer(records, header, blockFrames, lastBlockFrames, lastBlockStart, frames == blockFrames ? final : null, name, out recording, out error);
        if (bytes.Length - end != 8 || !bytes.AsSpan(end, 4).SequenceEqual(EndMagic)
            || BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(end + 4)) != Crc32.Of(bytes.AsSpan(0, end + 4))
            || frames != blockFrames || frames < 1)
        {
            error = $"{name} is damaged (its trailer's checksum does not match)";
            return false;
        }
        recording = new BattleRecording(records.ToArray(), header, frames, final, complete: true, endContent);
        return true;
    }

    // The run stopped while it wrote the trailer. The block before it was written with it and need not end on a frame
    // that keeps its full hash: it counts only when the trailer got as far as the final hash.
    private static bool TornTrailer(MemoryStream records, RecordingHeader header, int frames, int lastBlockFrames, long lastBlockStart,
        ulong? final, string name, out BattleRecording? recording, out string error)
    {
        if (final is ulong hash)
        {
            error = string.Empty;
            recording = new BattleRecording(records.ToArray(), header, frames, hash, complete: false, endContent: null);
            return true;
        }
        // Without it the last block is left out; the frames before it end on a full hash. Its records are at the end.
        records.SetLength(lastBlockStart);
        return Incomplete(records, header, frames - lastBlockFrames, name, out recording, out error);
    }

    private static bool Incomplete(MemoryStream records, RecordingHeader header, int frames, string name, out BattleRecording? recording,
        out string error)
    {
        recording = null;
        error = string.Empty;
        if (frames == 0)
        {
            error = $"{name} is incomplete and holds no battle frame (the run that made it stopped right after the battle began)";
            return false;
        }
        // The last block's last frame kept its full hash: the last eight bytes of the records.
        var all = records.ToArray();
        recording = new BattleRecording(all, header, frames, BinaryPrimitives.ReadUInt64LittleEndian(all.AsSpan(all.Length - 8)),
            complete: false, endContent: null);
        return true;
    }
}

/// <summary>What a recording says about the run it came from.</summary>
/// <param name="Seed">The battle seed.</param>
/// <param name="ContentVersion">The content the battle began with (<see cref="ContentFingerprint.Value"/>).</param>
/// <param name="ExecutableVersion">The build of gearhawks that recorded it.</param>
/// <param name="CommandLine">The options the run was started with, the recording's own left out.</param>
/// <param name="Chapter">
/// The chapter the battle began in (its number in the content's list, from 1), 0 when the battle named none. A player
/// picks it on the home screen, which is not recorded (it comes before the battle), so a replay needs it here.
/// </param>
/// <param name="HashInterval">Frames between two full hashes.</param>
public sealed record RecordingHeader(int Seed, string ContentVersion, string ExecutableVersion, IReadOnlyList<string> CommandLine, int Chapter,
    int HashInterval);
