using System.Collections;
using Google.Protobuf;

namespace GearHawks.Game;

/// <summary>
/// A decorator-driven protocol buffer codec over Google.Protobuf's coded streams. Messages are written field by field
/// in schema order, leaving out zero integers, empty byte arrays and absent messages (as proto3 does); unknown fields
/// are skipped when reading. New message objects come from <see cref="ObjectSource"/>, byte arrays from
/// <see cref="BufferSource"/>.
/// </summary>
public sealed class ProtoWireSerializer
{
    private readonly Dictionary<Type, ProtoDecorator> _decorators = [];

    // Sizes of the embedded messages of the message being written, in the order they are written, so each size is
    // computed once. This makes one serializer single-threaded while it writes.
    private readonly List<int> _sizes = [];
    private int _sizeCursor;

    /// <summary>Makes a new, empty message of the given type.</summary>
    public Func<Type, object?> ObjectSource { get; set; } = static t => Activator.CreateInstance(t);

    /// <summary>Makes a byte array of exactly the given length (at least 1).</summary>
    public Func<int, byte[]> BufferSource { get; set; } = static n => new byte[n];

    /// <summary>Gives back an array taken from <see cref="BufferSource"/> that is not handed on.</summary>
    public Action<byte[]> BufferSink { get; set; } = static _ => { };

    public void RegisterDecorator(ProtoDecorator decorator)
    {
        ArgumentNullException.ThrowIfNull(decorator);
        _decorators[decorator.MessageType] = decorator;
    }

    public bool IsRegistered(Type type) => _decorators.ContainsKey(type);

    /// <summary>The encoded size of <paramref name="instance"/> in bytes.</summary>
    public int ComputeSize(object instance)
    {
        ArgumentNullException.ThrowIfNull(instance);
        _sizes.Clear();
        return SizeOf(instance, DecoratorFor(instance.GetType()));
    }

    /// <summary>Writes <paramref name="instance"/> to <paramref name="dest"/> at its position.</summary>
    public void Serialize(Stream dest, object instance)
    {
        ArgumentNullException.ThrowIfNull(dest);
        ArgumentNullException.ThrowIfNull(instance);
        var decorator = DecoratorFor(instance.GetType());
        _sizes.Clear();
        _sizeCursor = 0;
        int size = SizeOf(instance, decorator);
        if (size == 0) return;
        var buffer = BufferSource(size);
        try
        {
            var output = new CodedOutputStream(buffer);
            Write(output, instance, decorator);
            output.Flush();
            dest.Write(buffer, 0, size);
        }
        finally
        {
            BufferSink(buffer);
        }
    }

    /// <summary>Reads a message of <paramref name="type"/> from <paramref name="length"/> bytes of <paramref name="source"/>.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a valid message of that type.</exception>
    public object Deserialize(byte[] source, int offset, int length, Type type)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(type);
        if ((uint)offset > (uint)source.Length || (uint)length > (uint)(source.Length - offset))
            throw new ArgumentOutOfRangeException(nameof(length), $"range {offset}+{length} is outside a source of {source.Length} bytes");
        var decorator = DecoratorFor(type);
        var root = NewMessage(type);
        try
        {
            var input = new CodedInputStream(source, offset, length);
            ReadFields(input, source, root, decorator, offset + length);
            return root;
        }
        catch (InvalidProtocolBufferException e)
        {
            ProtoFactory.Recycle(root);
            throw new InvalidDataException($"{type.Name}: {e.Message}", e);
        }
        catch
        {
            // Whatever was read so far goes back to the pools.
            ProtoFactory.Recycle(root);
            throw;
        }
    }

    private ProtoDecorator DecoratorFor(Type type)
        => _decorators.TryGetValue(type, out var d) ? d : throw new ArgumentException($"no decorator registered for {type.Name}", nameof(type));

    private object NewMessage(Type type)
        => ObjectSource(type) ?? throw new InvalidOperationException($"no source of {type.Name} objects");

    private int SizeOf(object message, ProtoDecorator decorator)
    {
        int size = 0;
        foreach (var field in decorator.Fields)
        {
            var value = decorator.GetValue(message, field.Number);
            switch (field.Kind)
            {
                case ProtoFieldKind.Int32:
                {
                    int v = ValueObject.Value<int>(value);
                    if (v != 0) size += CodedOutputStream.ComputeTagSize(field.Number) + CodedOutputStream.ComputeInt32Size(v);
                    break;
                }
                case ProtoFieldKind.UInt32:
                {
                    uint v = ValueObject.Value<uint>(value);
                    if (v != 0) size += CodedOutputStream.ComputeTagSize(field.Number) + CodedOutputStream.ComputeUInt32Size(v);
                    break;
                }
                case ProtoFieldKind.Bytes:
                    if (value is byte[] { Length: > 0 } bytes)
                        size += CodedOutputStream.ComputeTagSize(field.Number) + CodedOutputStream.ComputeLengthSize(bytes.Length) + bytes.Length;
                    break;
                case ProtoFieldKind.Message:
                    if (field.Repeated)
                    {
                        if (value is not IList list) break;
                        for (int i = 0; i < list.Count; i++)
                            if (list[i] is { } item) size += EmbeddedSize(field, item);
                    }
                    else if (value is not null)
                    {
                        size += EmbeddedSize(field, value);
                    }
                    break;
            }
        }
        return size;
    }

    private int EmbeddedSize(ProtoField field, object item)
    {
        int slot = _sizes.Count;
        _sizes.Add(0);
        int inner = SizeOf(item, DecoratorFor(field.MessageType!));
        _sizes[slot] = inner;
        return CodedOutputStream.ComputeTagSize(field.Number) + CodedOutputStream.ComputeLengthSize(inner) + inner;
    }

    private void Write(CodedOutputStream output, object message, ProtoDecorator decorator)
    {
        foreach (var field in decorator.Fields)
        {
            var value = decorator.GetValue(message, field.Number);
            switch (field.Kind)
            {
                case ProtoFieldKind.Int32:
                {
                    int v = ValueObject.Value<int>(value);
                    if (v == 0) break;
                    output.WriteTag(field.Number, WireFormat.WireType.Varint);
                    output.WriteInt32(v);
                    break;
                }
                case ProtoFieldKind.UInt32:
                {
                    uint v = ValueObject.Value<uint>(value);
                    if (v == 0) break;
                    output.WriteTag(field.Number, WireFormat.WireType.Varint);
                    output.WriteUInt32(v);
                    break;
                }
                case ProtoFieldKind.Bytes:
                    if (value is byte[] { Length: > 0 } bytes)
                    {
                        output.WriteTag(field.Number, WireFormat.WireType.LengthDelimited);
                        WritePayload(output, bytes);
                    }
                    break;
                case ProtoFieldKind.Message:
                    if (field.Repeated)
                    {
                        if (value is not IList list) break;
                        for (int i = 0; i < list.Count; i++)
                            if (list[i] is { } item) WriteEmbedded(output, field, item);
                    }
                    else if (value is not null)
                    {
                        WriteEmbedded(output, field, value);
                    }
                    break;
            }
        }
    }

    private void WriteEmbedded(CodedOutputStream output, ProtoField field, object item)
    {
        var decorator = DecoratorFor(field.MessageType!);
        output.WriteTag(field.Number, WireFormat.WireType.LengthDelimited);
        output.WriteLength(_sizes[_sizeCursor++]);
        Write(output, item, decorator);
    }

    // Battle command payloads are small: they go out through the raw-byte writes without a wrapper object. Larger
    // ones are wrapped (sharing the array), and WriteBytes writes their length prefix itself.
    private const int SmallPayload = 64;

    private static void WritePayload(CodedOutputStream output, byte[] bytes)
    {
        if (bytes.Length > SmallPayload)
        {
            output.WriteBytes(UnsafeByteOperations.UnsafeWrap(bytes));
            return;
        }
        output.WriteLength(bytes.Length);
        int i = 0;
        for (; i + 5 <= bytes.Length; i += 5) output.WriteRawTag(bytes[i], bytes[i + 1], bytes[i + 2], bytes[i + 3], bytes[i + 4]);
        for (; i < bytes.Length; i++) output.WriteRawTag(bytes[i]);
    }

    // end is the absolute index in source one past this message's last byte.
    private void ReadFields(CodedInputStream input, byte[] source, object message, ProtoDecorator decorator, int end)
    {
        while (input.Position < end)
        {
            uint tag = input.ReadTag();
            if (tag == 0) throw new InvalidDataException("invalid field tag 0");
            int number = WireFormat.GetTagFieldNumber(tag);
            var wireType = WireFormat.GetTagWireType(tag);
            var field = Find(decorator, number);
            if (field is not { } f || wireType != WireTypeOf(f.Kind))
            {
                input.SkipLastField();
            }
            else
            {
                switch (f.Kind)
                {
                    case ProtoFieldKind.Int32:
                        decorator.SetValue(message, ValueObject.Get(input.ReadInt32()), number);
                        break;
                    case ProtoFieldKind.UInt32:
                        decorator.SetValue(message, ValueObject.Get(input.ReadUInt32()), number);
                        break;
                    case ProtoFieldKind.Bytes:
                        decorator.SetValue(message, ReadBytes(input, source, end), number);
                        break;
                    case ProtoFieldKind.Message:
                    {
                        int length = CheckedLength(input, end);
                        int childEnd = (int)input.Position + length;
                        var child = NewMessage(f.MessageType!);
                        // Attach first, so a failure below returns the child with its parent.
                        decorator.SetValue(message, child, number);
                        ReadFields(input, source, child, DecoratorFor(f.MessageType!), childEnd);
                        break;
                    }
                }
            }
            if (input.Position > end) throw new InvalidDataException($"field {number} runs past the end of its message");
        }
    }

    private byte[] ReadBytes(CodedInputStream input, byte[] source, int end)
    {
        // The coded stream has no public raw read into a caller's array, so the length prefix is decoded here, the
        // bytes are copied straight from the source, and SkipLastField then steps over prefix and bytes.
        int prefixAt = (int)input.Position;
        int length = PeekLength(source, prefixAt, end, out int prefixSize);
        long remaining = end - (prefixAt + prefixSize);
        if (length < 0 || length > remaining)
            throw new InvalidDataException($"length-delimited field of {length} bytes, only {remaining} left");
        byte[] bytes = length == 0 ? [] : BufferSource(length);
        if (length > 0) Buffer.BlockCopy(source, prefixAt + prefixSize, bytes, 0, length);
        input.SkipLastField();
        return bytes;
    }

    // Reads a length prefix and rejects it before anything is allocated for it.
    private static int CheckedLength(CodedInputStream input, int end)
    {
        int length = input.ReadLength();
        long remaining = end - input.Position;
        if (length < 0 || length > remaining)
            throw new InvalidDataException($"length-delimited field of {length} bytes, only {remaining} left");
        return length;
    }

    // A length prefix is a varint of at most five bytes; its value is read as a signed 32-bit count.
    private static int PeekLength(byte[] source, int at, int end, out int size)
    {
        uint value = 0;
        for (int i = 0; i < 5; i++)
        {
            if (at + i >= end) throw new InvalidDataException("truncated length prefix");
            byte b = source[at + i];
            value |= (uint)(b & 0x7F) << (7 * i);
            if ((b & 0x80) == 0)
            {
                size = i + 1;
                return (int)value;
            }
        }
        throw new InvalidDataException("malformed length prefix");
    }

    private static ProtoField? Find(ProtoDecorator decorator, int number)
    {
        foreach (var f in decorator.Fields)
            if (f.Number == number) return f;
        return null;
    }

    private static WireFormat.WireType WireTypeOf(ProtoFieldKind kind) => kind switch
    {
        ProtoFieldKind.Int32 or ProtoFieldKind.UInt32 => WireFormat.WireType.Varint,
        _ => WireFormat.WireType.LengthDelimited,
    };
}
