using System.Buffers.Binary;
using BenchmarkDotNet.Attributes;
using GearHawks.Game;

namespace GearHawks.Game.Bench;

/// <summary>
/// The TCP client's frame cutter over a full receive buffer, with delivery back into the pool, per frame. Throughput in
/// GB/s is (payload + 4) bytes divided by the mean time per frame.
/// </summary>
[MemoryDiagnoser]
[ShortInProcessJob]
public class FrameCutterBench
{
    private sealed class Cutter : TcpNetwork
    {
        public void Cut(StreamBuffer buffer, ref int length) => DoReceive(buffer, ref length);
    }

    // Fewer frames per read than the byte-buffer pool keeps, so every payload array is reused; 120 frames of 4 KB
    // still fit the 512 KB receive buffer.
    private const int FramesPerRead = 120;

    private readonly Cutter _cutter = new();
    private StreamBuffer _buffer = null!;
    private int _filled;

    [Params(64, 4096)]
    public int PayloadBytes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // The byte-buffer pool is process-wide and capped over all lengths; start each run from an empty one.
        StreamBufferPool.Clear();
        int frames = FramesPerRead;
        _buffer = StreamBufferPool.GetStream(_cutter.MaxReceiveBuffer, false, true);
        var bytes = _buffer.GetBuffer();
        for (int i = 0; i < frames; i++)
        {
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(_filled), PayloadBytes);
            bytes.AsSpan(_filled + 4, PayloadBytes).Fill((byte)i);
            _filled += PayloadBytes + 4;
        }
        // Warm the pool and the queues.
        CutAndDeliver();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        StreamBufferPool.Clear();
        _filled = 0;
    }

    [Benchmark(OperationsPerInvoke = FramesPerRead)]
    public void CutAndDeliver()
    {
        int length = _filled;
        _cutter.Cut(_buffer, ref length);
        _cutter.UpdateNetwork();
    }
}
