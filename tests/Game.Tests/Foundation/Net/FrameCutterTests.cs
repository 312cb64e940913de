/*
 * Feeds chosen reads into the receive code of TcpNetwork, without a socket, to check how bytes are
 * cut into frames of a four-byte length and a payload. Read appends to the bytes left over from
 * before, DoReceive cuts off the complete frames, and UpdateNetwork hands their payloads to the
 * handler.
 */
namespace GearHawks.Game.Tests.Foundation.Net;

/// <summary>The frame cutter on its own, fed exactly the reads a test wants.</summary>
public class FrameCutterTests
{
    private sealed class Cutter : TcpNetwork
    {
        private readonly StreamBuffer _buffer;
        private int _length;

        public Cutter(int size) : base(maxReceiveBuffer: size) => _buffer = new StreamBuffer(size, false, true);

        public List<byte[]> Delivered { get; } = [];

        public int Buffered => _length;

        public byte[] Bytes => _buffer.GetBuffer();

        public void Read(byte[] bytes)
        {
            // New bytes go right behind the unread rest, so _length must match what is still
            // buffered.
            _buffer.CopyFrom(bytes, 0, _length, bytes.Length);
            _length += bytes.Length;
            // The count is passed by reference: it comes back as the size of the incomplete rest,
            // which now lies at the front of the buffer.
            DoReceive(_buffer, ref _length);
            // The handler must be set before UpdateNetwork, which calls it; payloads are copied so
            // that Delivered keeps its own bytes.
            ReceivePkgHandle = b => Delivered.Add(b.ToArray());
            UpdateNetwork();
        }
    }

    private static byte[] Join(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    [Fact]
    public void Two_frames_and_two_bytes_of_a_third_keep_the_two_bytes_at_the_front()
    {
        var cutter = new Cutter(64);
        var third = LoopbackPeer.Frame([9, 9, 9]);
        cutter.Read(Join(LoopbackPeer.Frame([1, 2]), LoopbackPeer.Frame([3]), third[..2]));

        Assert.Equal([[1, 2], [3]], cutter.Delivered);
        Assert.Equal(2, cutter.Buffered);
        Assert.Equal(third[..2], cutter.Bytes[..2]);

        cutter.Read(third[2..]);
        Assert.Equal([9, 9, 9], cutter.Delivered[2]);
        Assert.Equal(0, cutter.Buffered);
    }

    [Fact]
    public void A_complete_header_with_a_short_payload_waits_for_the_rest()
    {
        var cutter = new Cutter(64);
        var second = LoopbackPeer.Frame([5, 6, 7, 8]);
        // Six of the second frame's eight bytes arrive: the header and half the payload. All six
        // stay buffered, so the header is not consumed before its payload is complete.
        cutter.Read(Join(LoopbackPeer.Frame([4]), second[..6]));
        Assert.Single(cutter.Delivered);
        Assert.Equal(6, cutter.Buffered);
    }

    [Fact]
    public void A_zero_length_frame_delivers_an_empty_payload_and_moves_on()
    {
        var cutter = new Cutter(64);
        cutter.Read(Join(LoopbackPeer.Header(0), LoopbackPeer.Frame([1])));
        Assert.Equal([[], [1]], cutter.Delivered);
    }

    [Theory]
    [InlineData(60, true)]   // buffer minus 4: fits exactly
    [InlineData(61, false)]
    [InlineData(-1, false)]
    [InlineData(int.MinValue, false)]
    [InlineData(int.MaxValue, false)] // L + 4 would overflow
    public void Lengths_beyond_the_buffer_are_a_protocol_error(int length, bool fits)
    {
        var cutter = new Cutter(64);
        if (fits)
        {
            cutter.Read(LoopbackPeer.Frame(LoopbackPeer.Payload(length, 1)));
            Assert.Equal(length, Assert.Single(cutter.Delivered).Length);
        }
        else
        {
            // The header alone triggers the error; waiting would be pointless, as 61 + 4 bytes can
            // never fit into 64.
            Assert.Throws<NetProtocolException>(() => cutter.Read(LoopbackPeer.Header(length)));
            Assert.Empty(cutter.Delivered);
        }
    }
}
