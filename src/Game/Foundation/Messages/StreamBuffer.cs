using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>
/// A fixed-size byte array with a memory stream, a binary reader and a binary writer over it. Taken from and given
/// back to <see cref="StreamBufferPool"/>; the array never grows, so the stream is not expandable.
/// </summary>
[Patchable]
public sealed class StreamBuffer : IDisposable
{
    private readonly byte[] _buffer;

#pragma warning disable IDE1006 // script-facing name
    /// <summary>The stream over the whole array.</summary>
    public MemoryStream memStream { get; }

    /// <summary>A reader over <see cref="memStream"/>.</summary>
    public BinaryReader binaryReader { get; }

    /// <summary>A writer over <see cref="memStream"/>.</summary>
    public BinaryWriter binaryWriter { get; }

    /// <summary>Set when the stream was taken for writing.</summary>
    public bool canWrite { get; set; }

    /// <summary>Set when the stream was taken for reading.</summary>
    public bool canRead { get; set; }
#pragma warning restore IDE1006

    public StreamBuffer(int bufferSize, bool canWrite, bool canRead)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(bufferSize);
        _buffer = new byte[bufferSize];
        memStream = new MemoryStream(_buffer, 0, bufferSize, true, true);
        binaryReader = new BinaryReader(memStream);
        binaryWriter = new BinaryWriter(memStream);
        this.canWrite = canWrite;
        this.canRead = canRead;
    }

#pragma warning disable IDE1006 // script-facing name
    /// <summary>The size of the array in bytes.</summary>
    public int size => _buffer.Length;
#pragma warning restore IDE1006

    /// <summary>The current position of the stream.</summary>
    public int Position
    {
        get => (int)memStream.Position;
        set => memStream.Position = value;
    }

    /// <summary>The backing array itself (not a copy).</summary>
    public byte[] GetBuffer() => _buffer;

    /// <summary>A pooled array of <paramref name="length"/> bytes copied from <paramref name="start"/>.</summary>
    public byte[] ToArray(int start, int length) => StreamBufferPool.GetBuffer(this, start, length);

    /// <summary>A pooled copy of the whole array.</summary>
    public byte[] ToArray() => StreamBufferPool.GetBuffer(this);

    /// <summary>Copies <paramref name="length"/> bytes of <paramref name="src"/> into this buffer at <paramref name="destOffset"/>.</summary>
    public void CopyFrom(byte[] src, int srcOffset, int destOffset, int length)
        => Buffer.BlockCopy(src, srcOffset, _buffer, destOffset, length);

    /// <summary>Zero-fills the array and rewinds the stream.</summary>
    public void ClearBuffer()
    {
        Array.Clear(_buffer);
        ResetStream();
    }

    /// <summary>Rewinds the stream without touching the bytes.</summary>
    public void ResetStream() => memStream.Seek(0, SeekOrigin.Begin);

    public void Dispose()
    {
        binaryReader.Dispose();
        binaryWriter.Dispose();
        memStream.Dispose();
    }
}
