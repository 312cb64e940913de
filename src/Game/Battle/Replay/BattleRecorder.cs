using System.Text;
using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// Records the battle of this run: from the frame the battle begins in, each frame's time, input and hash go into a
/// buffer in memory (a few bytes a frame, nothing allocated once it has grown); <see cref="Save"/> writes the file.
/// </summary>
public sealed class BattleRecorder
{
    private readonly MemoryStream _buffer = new(64 * 1024);
    private readonly BinaryWriter _w;
    private readonly InputRecorder _input = new();
    private readonly string _executableVersion;
    private readonly IReadOnlyList<string> _commandLine;
    private readonly int _interval;
    private ulong _lastFrameTimeBits;
    private int _frames;
    private ulong _hash;
    private bool _started;

    /// <param name="executableVersion">The build's identity; a replay by another build is refused.</param>
    /// <param name="commandLine">The run's options, kept so a replay starts the same way.</param>
    /// <param name="hashInterval">Frames between two full hashes in the file.</param>
    public BattleRecorder(string executableVersion, IReadOnlyList<string> commandLine, int hashInterval = 60)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(hashInterval, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(hashInterval, ushort.MaxValue);
        _w = new BinaryWriter(_buffer, Encoding.UTF8, leaveOpen: true);
        _executableVersion = executableVersion;
        _commandLine = commandLine;
        _interval = hashInterval;
    }

    /// <summary>Battle frames recorded so far.</summary>
    public int Frames => _frames;

    /// <summary>Bytes recorded so far, header included.</summary>
    public long Length => _buffer.Length;

    /// <summary>Starts recording when the next battle begins.</summary>
    public void Attach() => BattleRun.Begun += OnBegun;

    private void OnBegun()
    {
        if (_started) return; // one battle per recording
        _started = true;
        _w.Write(BattleRecording.Magic);
        _w.Write((ushort)BattleRecording.FormatVersion);
        _w.Write(BattleRun.Seed);
        _w.Write(ContentFingerprint.Value);
        _w.Write(_executableVersion);
        _w.Write7BitEncodedInt(_commandLine.Count);
        foreach (var a in _commandLine) _w.Write(a);
        _w.Write((ushort)_interval);
        _lastFrameTimeBits = 0;
        BattleHash.Folded += OnFolded;
    }

    private void OnFolded(int frame, ulong hash)
    {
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
        _hash = hash;
    }

    /// <summary>
    /// Writes the recording to <paramref name="path"/>; false, with the reason on <paramref name="errors"/>, when no
    /// battle was recorded or the file cannot be written.
    /// </summary>
    public bool Save(string path, TextWriter errors)
    {
        if (_frames == 0)
        {
            errors.WriteLine($"no battle was played, so nothing was recorded to {path}");
            return false;
        }
        BattleHash.Folded -= OnFolded;
        _w.Flush();
        var body = _buffer.GetBuffer().AsSpan(0, (int)_buffer.Length);
        var trailer = new byte[BattleRecording.TrailerLength];
        BitConverter.TryWriteBytes(trailer.AsSpan(0), _frames);
        BitConverter.TryWriteBytes(trailer.AsSpan(4), _hash);
        BattleRecording.EndMagic.CopyTo(trailer.AsSpan(12));
        var all = new byte[body.Length + trailer.Length];
        body.CopyTo(all);
        trailer.CopyTo(all, body.Length);
        BitConverter.TryWriteBytes(all.AsSpan(all.Length - 4), Crc32.Of(all.AsSpan(0, all.Length - 4)));
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Written aside and moved into place, so an old recording is never left half overwritten.
            string temp = path + ".part";
            File.WriteAllBytes(temp, all);
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"cannot write the recording {path}: {e.Message}");
            return false;
        }
    }
}
