using System.Buffers.Binary;
using System.Text;
using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// Records the battle of this run to a file as it goes: when the battle begins the header is written, then each
/// frame's time, input and hash go into a block in memory (a few bytes a frame, nothing allocated once it has grown),
/// and every full-hash frame (once a second of play) the block is written out and handed to the system, so a run
/// that is killed leaves a recording that holds the battle up to its last second. <see cref="Finish"/> writes the last
/// frames and the trailer. See <see cref="BattleRecording"/> for the format.
/// </summary>
public sealed class BattleRecorder : IDisposable
{
    private readonly string _path;
    private readonly MemoryStream _block = new(4 * 1024);
    private readonly BinaryWriter _w;
    private readonly InputRecorder _input = new();
    private readonly byte[] _scratch = new byte[16];
    private readonly string _executableVersion;
    private readonly IReadOnlyList<string> _commandLine;
    private readonly int _interval;
    private FileStream? _file;
    private uint _crc;
    private long _length;
    private ulong _lastFrameTimeBits;
    private int _frames, _blockFrames;
    private ulong _hash;
    private bool _started, _finished;
    private string? _failure;
    private string _content = string.Empty;
    private int _contentChanges;

    /// <param name="path">The file to record to; it is created (or replaced) when the battle begins.</param>
    /// <param name="executableVersion">The build's identity; a replay by another build is refused.</param>
    /// <param name="commandLine">The run's options, kept so a replay starts the same way.</param>
    /// <param name="hashInterval">Frames between two full hashes in the file, and between two flushes.</param>
    public BattleRecorder(string path, string executableVersion, IReadOnlyList<string> commandLine, int hashInterval = 60)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfLessThan(hashInterval, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(hashInterval, ushort.MaxValue);
        _path = path;
        _w = new BinaryWriter(_block, Encoding.UTF8, leaveOpen: true);
        _executableVersion = executableVersion;
        _commandLine = commandLine;
        _interval = hashInterval;
    }

    /// <summary>Battle frames recorded so far.</summary>
    public int Frames => _frames;

    /// <summary>Bytes recorded so far (written or waiting in the block), header included.</summary>
    public long Length => _length + _block.Length;

    /// <summary>Starts recording when the next battle begins.</summary>
    public void Attach() => BattleRun.Begun += OnBegun;

    private void OnBegun()
    {
        if (_started) return; // one battle per recording
        _started = true;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(_path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            _file = new FileStream(_path, FileMode.Create, FileAccess.Write, FileShare.Read, 4096);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _failure = $"cannot write the recording {_path}: {e.Message}";
            return;
        }
        _w.Write(BattleRecording.Magic);
        _w.Write((ushort)BattleRecording.FormatVersion);
        _w.Write(BattleRun.Seed);
        _contentChanges = ContentFingerprint.Changes;
        _content = ContentFingerprint.Value;
        _w.Write(_content);
        _w.Write(_executableVersion);
        _w.Write7BitEncodedInt(_commandLine.Count);
        foreach (var a in _commandLine) _w.Write(a);
        _w.Write7BitEncodedInt(BattleRun.Chapter);
        _w.Write((ushort)_interval);
        _w.Flush();
        _w.Write(Crc32.Of(_block.GetBuffer().AsSpan(0, (int)_block.Length)));
        _w.Flush();
        Emit(_block.GetBuffer().AsSpan(0, (int)_block.Length), flush: true);
        _block.SetLength(0);
        _lastFrameTimeBits = 0;
        BattleHash.Folded += OnFolded;
    }

    private void OnFolded(int frame, ulong hash)
    {
        if (_failure is not null || _finished) return;
        ulong bits = (ulong)BitConverter.DoubleToInt64Bits(Time.UnscaledDeltaTimeAsDouble);
        byte flags = 0;
        if (bits != _lastFrameTimeBits) flags |= BattleRecording.FrameTimeChanged;
        bool full = frame % _interval == 0;
        if (full) flags |= BattleRecording.FullHash;
        _w.Write(flags);
        if (bits != _lastFrameTimeBits) _w.Write7BitEncodedInt64((long)(bits ^ _lastFrameTimeBits));
        _lastFrameTimeBits = bits;
        _input.Capture(_w);
        _w.Write((ushort)hash);
        if (full) _w.Write(hash);
        _frames = frame + 1;
        _blockFrames++;
        _hash = hash;
        // Content read during the battle (a template loaded late) is kept for the trailer; rebuilt only when it changed.
        if (ContentFingerprint.Changes != _contentChanges)
        {
            _contentChanges = ContentFingerprint.Changes;
            _content = ContentFingerprint.Value;
        }
        // A block ends on a frame that keeps its whole hash, so a recording cut after it ends on a known hash.
        if (full) WriteBlock(flush: true);
    }

    // The block's framing and checksum around the records gathered since the last one.
    private void WriteBlock(bool flush)
    {
        _w.Flush();
        int length = (int)_block.Length;
        if (length == 0) return;
        var records = _block.GetBuffer().AsSpan(0, length);
        BinaryPrimitives.WriteInt32LittleEndian(_scratch, length);
        BinaryPrimitives.WriteInt32LittleEndian(_scratch.AsSpan(4), _blockFrames);
        uint crc = Crc32.Update(Crc32.Of(_scratch.AsSpan(0, 8)), records);
        Emit(_scratch.AsSpan(0, 8), flush: false);
        Emit(records, flush: false);
        BinaryPrimitives.WriteUInt32LittleEndian(_scratch, crc);
        Emit(_scratch.AsSpan(0, 4), flush);
        _block.SetLength(0);
        _blockFrames = 0;
    }

    private void Emit(ReadOnlySpan<byte> bytes, bool flush)
    {
        if (_file is null || _failure is not null) return;
        try
        {
            _file.Write(bytes);
            // To the system, not to the disk: a killed process loses nothing the system has, and a frame never
            // waits for the disk.
            if (flush) _file.Flush(flushToDisk: false);
            _crc = Crc32.Update(_crc, bytes);
            _length += bytes.Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            _failure = $"cannot write the recording {_path}: {e.Message}";
        }
    }

    /// <summary>
    /// Writes the last frames and the trailer and closes the file; false, with the reason on <paramref name="errors"/>,
    /// when no battle was recorded or the file could not be written.
    /// </summary>
    public bool Finish(TextWriter errors)
    {
        if (_finished) return _failure is null && _frames > 0;
        _finished = true;
        BattleRun.Begun -= OnBegun;
        BattleHash.Folded -= OnFolded;
        if (_failure is null && _frames == 0)
        {
            _file?.Dispose();
            _file = null;
            TryDelete();
            errors.WriteLine($"no battle was played, so nothing was recorded to {_path}");
            return false;
        }
        if (_failure is null)
        {
            // The last frames and the trailer in one write: a run stopped in between cannot leave the last block
            // without the frame that keeps its whole hash.
            _w.Flush();
            var tail = new MemoryStream();
            using (var t = new BinaryWriter(tail, Encoding.UTF8, leaveOpen: true))
            {
                int length = (int)_block.Length;
                if (length > 0)
                {
                    BinaryPrimitives.WriteInt32LittleEndian(_scratch, length);
                    BinaryPrimitives.WriteInt32LittleEndian(_scratch.AsSpan(4), _blockFrames);
                    var records = _block.GetBuffer().AsSpan(0, length);
                    t.Write(_scratch, 0, 8);
                    t.Write(records);
                    t.Write(Crc32.Update(Crc32.Of(_scratch.AsSpan(0, 8)), records));
                }
                t.Write(0);
                t.Write(_frames);
                t.Write(_hash);
                t.Write(_content); // as it was after the last battle frame
                t.Write(BattleRecording.EndMagic);
            }
            var bytes = tail.GetBuffer().AsSpan(0, (int)tail.Length);
            uint crc = Crc32.Update(_crc, bytes);
            Span<byte> end = stackalloc byte[4];
            BinaryPrimitives.WriteUInt32LittleEndian(end, crc);
            var all = new byte[bytes.Length + 4];
            bytes.CopyTo(all);
            end.CopyTo(all.AsSpan(bytes.Length));
            Emit(all, flush: true);
            _block.SetLength(0);
        }
        try { _file?.Dispose(); }
        catch (IOException e) { _failure ??= $"cannot write the recording {_path}: {e.Message}"; }
        _file = null;
        if (_failure is null) return true;
        errors.WriteLine(_failure);
        return false;
    }

    private void TryDelete()
    {
        try { if (File.Exists(_path)) File.Delete(_path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>Closes the file without the trailer (what a killed run leaves), unless <see cref="Finish"/> ran.</summary>
    public void Dispose()
    {
        BattleRun.Begun -= OnBegun;
        BattleHash.Folded -= OnFolded;
        _file?.Dispose();
        _file = null;
        _w.Dispose();
    }
}
