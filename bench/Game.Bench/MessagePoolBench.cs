/*
 * Times building a pooled message on its own, with encoding, and with encoding plus decoding, and
 * times decoding separately. Build assembles the message, and each benchmark recycles what it
 * built or decoded, so later invocations can draw on the pools again. Decode has its own setup
 * because it needs bytes encoded beforehand.
 */
using BenchmarkDotNet.Attributes;
using GearHawks.Game;

namespace GearHawks.Game.Bench;

/// <summary>A frame message of 8 slots with 4 commands each, taken from the pools, filled and recycled.</summary>
[MemoryDiagnoser]
[ShortInProcessJob]
public class MessagePoolBench
{
    private ProtoBufSerializer _serializer = null!;
    /// <summary>
    /// Allocated once at 64 KB and rewound for each use, so that stream growth stays out of the
    /// figures while the message fits.
    /// </summary>
    private readonly MemoryStream _wire = new(64 * 1024);

    [GlobalSetup(Targets = [nameof(PoolRoundTrip), nameof(Encode), nameof(EncodeDecodeRoundTrip)])]
    public void Setup()
    {
        // The byte-buffer pool is process-wide and capped over all lengths; start each run from an empty one.
        StreamBufferPool.Clear();
        _serializer = ProtoBufSerializer.instance;
        ProtoFactory.Recycle(Build());
        ProtoFactory.Recycle(Build());
    }

    /// <summary>
    /// Makes 8 x 4 = 32 commands, with ids 1 to 4 in each slot and UIDs 1000 to 1007 across the
    /// slots. The cmd_data bytes are not written. The caller must recycle the result.
    /// </summary>
    private static ntf_battle_frame_data Build()
    {
        var frame = ProtoFactory.Get<ntf_battle_frame_data>()!;
        frame.time = 1000;
        frame.server_curr_frame = 321;
        for (int s = 0; s < 8; s++)
        {
            var slot = ProtoFactory.Get<ntf_battle_frame_data.one_slot>()!;
            slot.slot = s;
            for (int c = 0; c < 4; c++)
            {
                var withFrame = ProtoFactory.Get<ntf_battle_frame_data.cmd_with_frame>()!;
                withFrame.server_frame = 321;
                var cmd = ProtoFactory.Get<one_cmd>()!;
                cmd.cmd_id = c + 1;
                cmd.UID = (uint)(1000 + s);
                cmd.cmd_data = StreamBufferPool.GetBuffer(16);
                withFrame.cmd = cmd;
                slot.cmd_list.Add(withFrame);
            }
            frame.slot_list.Add(slot);
        }
        return frame;
    }

    [GlobalCleanup]
    public void Cleanup() => StreamBufferPool.Clear();

    [Benchmark]
    public void PoolRoundTrip() => ProtoFactory.Recycle(Build());

    private byte[] _encoded = [];

    /// <summary>
    /// The other setup's target list omits Decode, so this one calls it directly. A new benchmark
    /// has to be added to one of the two lists.
    /// </summary>
    [GlobalSetup(Target = nameof(Decode))]
    public void SetupDecode()
    {
        Setup();
        var frame = Build();
        using var ms = new MemoryStream();
        _serializer.Serialize(ms, frame);
        ProtoFactory.Recycle(frame);
        _encoded = ms.ToArray();
    }

    [Benchmark]
    public void Encode()
    {
        var frame = Build();
        _wire.Position = 0;
        _serializer.Serialize(_wire, frame);
        ProtoFactory.Recycle(frame);
    }

    [Benchmark]
    public void Decode() => ProtoFactory.Recycle(_serializer.Deserialize(_encoded, 0, _encoded.Length, typeof(ntf_battle_frame_data)));

    [Benchmark]
    public object? EncodeDecodeRoundTrip()
    {
        var frame = Build();
        _wire.Position = 0;
        _serializer.Serialize(_wire, frame);
        ProtoFactory.Recycle(frame);
        // Position, not Length, gives the encoded size: rewinding does not truncate the stream, so
        // Length could still cover a longer earlier message. It must be read before the rewind.
        int length = (int)_wire.Position;
        _wire.Position = 0;
        var back = _serializer.Deserialize(_wire, typeof(ntf_battle_frame_data), length);
        ProtoFactory.Recycle(back);
        return back;
    }
}
