namespace GearHawks.Game;

/// <summary>
/// The battle message serializer as the scripts use it: the four battle message decorators, their pools in
/// <see cref="ProtoFactory"/> as the source of new messages, and <see cref="StreamBufferPool"/> as the source of byte
/// arrays. Decoding failures are logged and give none, so a bad frame from the server never reaches a script as an error.
/// Used on the main thread, like the scripts that call it.
/// </summary>
public sealed class ProtoBufSerializer : Singleton<ProtoBufSerializer>
{
    private readonly ProtoWireSerializer _serializer = new();

    /// <summary>The codec with this serializer's settings.</summary>
    public ProtoWireSerializer Serializer => _serializer;

    public override void Init()
    {
        _serializer.RegisterDecorator(new NtfBattleFrameDataDecorator());
        _serializer.RegisterDecorator(new OneSlotDecorator());
        _serializer.RegisterDecorator(new CmdWithFrameDecorator());
        _serializer.RegisterDecorator(new OneCmdDecorator());
        // A type that already has a pool keeps it.
        ProtoFactory.TryAddProtoPool(typeof(ntf_battle_frame_data), new NtfBattleFrameDataPool());
        ProtoFactory.TryAddProtoPool(typeof(ntf_battle_frame_data.one_slot), new OneSlotPool());
        ProtoFactory.TryAddProtoPool(typeof(ntf_battle_frame_data.cmd_with_frame), new CmdWithFramePool());
        ProtoFactory.TryAddProtoPool(typeof(one_cmd), new OneCmdPool());
        _serializer.ObjectSource = ProtoFactory.Get;
        _serializer.BufferSource = StreamBufferPool.GetBuffer;
        _serializer.BufferSink = StreamBufferPool.RecycleBuffer;
    }

    /// <summary>Writes <paramref name="instance"/> to <paramref name="dest"/>; failures are logged.</summary>
    public void Serialize(Stream dest, object instance)
    {
        try
        {
            _serializer.Serialize(dest, instance);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or InvalidCastException or IOException or NotSupportedException)
        {
            Logger.LogError("ProtoBufSerializer.Serialize err : {0}", e.Message);
        }
    }

    /// <summary>
    /// Reads a message of <paramref name="type"/> from the next <paramref name="length"/> bytes of <paramref name="source"/>
    /// (advancing it past them). Gives none, with the error logged, for bytes that are not such a message.
    /// </summary>
    public object? Deserialize(Stream source, Type type, int length)
    {
        ArgumentNullException.ThrowIfNull(source);
        byte[]? rented = null;
        try
        {
            if (length < 0) throw new InvalidDataException($"negative length {length}");
            if (source is MemoryStream ms && ms.TryGetBuffer(out var segment))
            {
                int at = segment.Offset + (int)ms.Position;
                long left = ms.Length - ms.Position;
                if (length > left) throw new InvalidDataException($"message of {length} bytes, only {left} left in the stream");
                ms.Position += length;
                return _serializer.Deserialize(segment.Array!, at, length, type);
            }
            if (length == 0) return _serializer.Deserialize([], 0, 0, type);
            rented = StreamBufferPool.GetBuffer(length);
            source.ReadExactly(rented, 0, length);
            return _serializer.Deserialize(rented, 0, length, type);
        }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException or ArgumentException or InvalidCastException or IOException or NotSupportedException)
        {
            Logger.LogError("ProtoBufSerializer.Deserialize err : {0}", e.Message);
            return null;
        }
        finally
        {
            StreamBufferPool.RecycleBuffer(rented);
        }
    }

    /// <summary>Reads a message of <paramref name="type"/> from a byte range; none, with the error logged, when it is not one.</summary>
    public object? Deserialize(byte[] source, int offset, int length, Type type)
    {
        try
        {
            return _serializer.Deserialize(source, offset, length, type);
        }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException or ArgumentException or InvalidCastException)
        {
            Logger.LogError("ProtoBufSerializer.Deserialize err : {0}", e.Message);
            return null;
        }
    }

    public override void Dispose() { }
}
