/*
 * Checks the wire format of the messages and what happens to malformed bytes. Most tests go
 * through ProtoBufSerializer, which turns a failure into a log line and, when decoding, a null
 * result; ProtoWireSerializer, used directly in one test, throws instead. Encode and Decode wrap
 * the first in memory streams. The field initializer calls Fresh, so each test case starts with
 * empty pools, registered message types and a cleared log.
 */
namespace GearHawks.Game.Tests.Foundation.Messages;

public class ProtoSerializerTests
{
    private readonly ProtoBufSerializer _serializer = BattlePools.Fresh();

    private byte[] Encode(object message)
    {
        using var ms = new MemoryStream();
        _serializer.Serialize(ms, message);
        return ms.ToArray();
    }

    private object? Decode(byte[] bytes, Type type) => _serializer.Deserialize(new MemoryStream(bytes), type, bytes.Length);

    [Fact]
    public void A_frame_survives_a_round_trip_and_decodes_into_pooled_objects()
    {
        var bytes = Encode(BattlePools.Frame(2, 3));
        // A second frame of the same shape is recycled so that six commands lie idle; decoding
        // must use up all six, which the last assertion measures.
        ProtoFactory.Recycle(BattlePools.Frame(2, 3));
        int idleCmds = BattlePools.Idle<one_cmd>();

        var frame = Assert.IsType<ntf_battle_frame_data>(Decode(bytes, typeof(ntf_battle_frame_data)));

        Assert.True(frame is { time: 77, server_from_slot: 1, server_to_slot: 2, server_curr_frame: 300, is_check_frame: 1 });
        Assert.Equal([1, 2], frame.slot_list.Select(s => s.slot));
        // Slot index 1 and command index 2 give server frame 300 + 2, command id -(2 + 1), UID
        // 4000000000 + 1 and payload 1, 2, 0xEE.
        var cmd = frame.slot_list[1].cmd_list[2];
        Assert.Equal(302, cmd.server_frame);
        Assert.True(cmd.cmd is { cmd_id: -3, UID: 4000000001u });
        Assert.Equal(new byte[] { 1, 2, 0xEE }, cmd.cmd!.cmd_data);
        Assert.Equal(idleCmds - 6, BattlePools.Idle<one_cmd>());
    }

    [Theory]
    // int32 is a plain varint: -1 takes ten bytes (not zigzag); uint32 max takes five.
    [InlineData(-1, 0u, "08FFFFFFFFFFFFFFFFFF01")]
    [InlineData(150, 0u, "089601")]
    [InlineData(0, uint.MaxValue, "10FFFFFFFF0F")]
    [InlineData(0, 0u, "")]
    public void Integers_use_the_int32_and_uint32_wire_forms(int cmdId, uint uid, string hex)
    {
        var bytes = Encode(new one_cmd { cmd_id = cmdId, UID = uid });
        // The first byte is the key, field number times 8 plus wire type: 08 for field 1, 10 for
        // field 2. 150 is split into seven-bit groups, low group first, giving 96 01. Zero values
        // are not written, so a default command is empty, and empty input decodes back to one.
        Assert.Equal(hex, Convert.ToHexString(bytes));
        var back = Assert.IsType<one_cmd>(Decode(bytes, typeof(one_cmd)));
        Assert.Equal((cmdId, uid), (back.cmd_id, back.UID));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(64)]
    [InlineData(65)]
    [InlineData(300)]
    public void Payloads_of_any_length_round_trip(int length)
    {
        var data = Enumerable.Range(0, length).Select(i => (byte)(i * 7 + 1)).ToArray();
        var bytes = Encode(new one_cmd { cmd_id = 1, cmd_data = data });
        var back = Assert.IsType<one_cmd>(Decode(bytes, typeof(one_cmd)));
        Assert.Equal(data, back.cmd_data);
        // The computed size must match the bytes written, including the length prefix, which grows
        // with the payload. For 300 bytes that is 2 for the id, 1 for the key, 2 for the length
        // and 300 of data, 305 in all.
        Assert.Equal(bytes.Length, _serializer.Serializer.ComputeSize(new one_cmd { cmd_id = 1, cmd_data = data }));
    }

    [Fact]
    public void Unknown_fields_are_skipped()
    {
        // field 9 varint, field 10 bytes "ab", then cmd_id = 5
        var bytes = Convert.FromHexString("0801" + "4807" + "52026162" + "0805");
        // Field 1 occurs twice, as 1 and then 5. Getting 5 shows that parsing went on correctly
        // behind the unknown fields and that the later value wins.
        var cmd = Assert.IsType<one_cmd>(Decode(bytes, typeof(one_cmd)));
        Assert.Equal(5, cmd.cmd_id);
    }

    [Theory]
    [InlineData("1AE807010203", "1000-byte payload with 3 bytes left")]
    [InlineData("1AFFFFFFFF07", "payload length int.MaxValue")]
    [InlineData("1AFFFFFFFF0F", "negative payload length")]
    [InlineData("1A", "missing length")]
    [InlineData("1A8080", "truncated length varint")]
    public void An_overlong_payload_is_rejected_before_any_array_is_taken(string hex, string because)
    {
        // The wire serializer is used directly so that its exception reaches the test and its
        // array source can be replaced.
        var wire = new ProtoWireSerializer();
        wire.RegisterDecorator(new OneCmdDecorator());
        int taken = 0;
        // Counts the arrays asked for. The claimed length has to be checked against the bytes left
        // before this call, or a few bytes of input could demand a huge array: E8 07 claims 1000
        // with only three bytes behind it.
        wire.BufferSource = n => { taken++; return new byte[n]; };
        var bytes = Convert.FromHexString(hex);

        Assert.Throws<InvalidDataException>(() => wire.Deserialize(bytes, 0, bytes.Length, typeof(one_cmd)));
        Assert.True(taken == 0, because);
    }

    [Theory]
    [InlineData("1A0A0801", "slot claims 10 bytes, 2 left")]
    [InlineData("1A04080112FF", "nested payload runs past its slot")]
    [InlineData("0880", "truncated varint")]
    public void A_broken_frame_gives_none_logs_and_returns_what_was_read(string hex, string because)
    {
        // The valid field 0805 in front sets time first, so a frame is already partly filled when
        // the broken part is reached.
        var bytes = Convert.FromHexString("0805" + hex);
        Assert.True(Decode(bytes, typeof(ntf_battle_frame_data)) is null, because);
        Assert.Contains(Logger.PendingMessages, l => l.StartsWith("ProtoBufSerializer.Deserialize err", StringComparison.Ordinal));
        // The partly read frame went back to its pool instead of leaking.
        Assert.Equal(1, BattlePools.Idle<ntf_battle_frame_data>());
    }

    [Fact]
    public void Deserialize_reads_only_its_length_and_advances_the_stream()
    {
        var one = Encode(new one_cmd { cmd_id = 1 });
        var two = Encode(new one_cmd { cmd_id = 2 });
        // With the messages back to back, a read ignoring its length would run into the second
        // one, and the first result would have cmd_id 2.
        var stream = new MemoryStream([.. one, .. two]);
        var a = (one_cmd)_serializer.Deserialize(stream, typeof(one_cmd), one.Length)!;
        var b = (one_cmd)_serializer.Deserialize(stream, typeof(one_cmd), two.Length)!;
        Assert.Equal((1, 2), (a.cmd_id, b.cmd_id));
        // The stream is used up by now, so asking for one more byte gives null.
        Assert.Null(_serializer.Deserialize(stream, typeof(one_cmd), 1));
    }

    [Fact]
    public void Serializing_a_type_without_a_decorator_is_logged_and_writes_nothing()
    {
        using var ms = new MemoryStream();
        _serializer.Serialize(ms, "not a message");
        Assert.Equal(0, ms.Length);
        Assert.Contains(Logger.PendingMessages, l => l.StartsWith("ProtoBufSerializer.Serialize err", StringComparison.Ordinal));
    }

    [Fact]
    public void Init_keeps_a_pool_that_is_already_registered()
    {
        // The field initializer has already registered the standard pools, so registry and
        // serializer are torn down again to let this pool be registered first. Reading instance
        // then runs the registration that must leave it in place.
        ProtoFactory.Dispose();
        ProtoBufSerializer.Release();
        var mine = new OneCmdPool();
        ProtoFactory.AddProtoPool(typeof(one_cmd), mine);
        _ = ProtoBufSerializer.instance;
        Assert.Same(mine, ProtoFactory.GetPool(typeof(one_cmd)));
    }
}
