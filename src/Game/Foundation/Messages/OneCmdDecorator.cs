/*
 * Exposes a command's id, UID and raw payload as fields 1 to 3. A target of another type is left
 * alone by the setter and reads as null.
 */
namespace GearHawks.Game;

/// <summary>Field access for <see cref="one_cmd"/>.</summary>
public sealed class OneCmdDecorator : ProtoDecorator
{
    private static readonly ProtoField[] Schema =
    [
        new(1, ProtoFieldKind.Int32),
        new(2, ProtoFieldKind.UInt32),
        new(3, ProtoFieldKind.Bytes),
    ];

    public override Type MessageType => typeof(one_cmd);

    public override ReadOnlySpan<ProtoField> Fields => Schema;

    public override void SetValue(object? target, object? value, int fieldNumber)
    {
        if (target is not one_cmd m) return;
        switch (fieldNumber)
        {
            case 1: m.cmd_id = ValueObject.Value<int>(value); break;
            case 2: m.UID = ValueObject.Value<uint>(value); break;
            // Keeps the array itself, not a copy. OneCmdPool later hands it to StreamBufferPool,
            // so the caller must not go on using it once the command is recycled.
            case 3: m.cmd_data = value as byte[]; break;
        }
    }

    public override object? GetValue(object? target, int fieldNumber)
    {
        if (target is not one_cmd m) return null;
        return fieldNumber switch
        {
            1 => ValueObject.Get(m.cmd_id),
            2 => ValueObject.Get(m.UID),
            3 => m.cmd_data,
            _ => null,
        };
    }
}
