/*
 * Maps field numbers 1 and 2 to the frame number and the nested command, so a codec can handle the
 * message through numbers alone. A number must mean the same member in the schema, the setter and
 * the getter, or data lands in the wrong place.
 */
namespace GearHawks.Game;

/// <summary>Field access for <see cref="ntf_battle_frame_data.cmd_with_frame"/>.</summary>
public sealed class CmdWithFrameDecorator : ProtoDecorator
{
    private static readonly ProtoField[] Schema =
    [
        new(1, ProtoFieldKind.Int32),
        new(2, ProtoFieldKind.Message, false, typeof(one_cmd)),
    ];

    public override Type MessageType => typeof(ntf_battle_frame_data.cmd_with_frame);

    public override ReadOnlySpan<ProtoField> Fields => Schema;

    public override void SetValue(object? target, object? value, int fieldNumber)
    {
        if (target is not ntf_battle_frame_data.cmd_with_frame m) return;
        switch (fieldNumber)
        {
            case 1: m.server_frame = ValueObject.Value<int>(value); break;
            // Anything that is not a one_cmd, null included, stores null here instead of throwing.
            case 2: m.cmd = value as one_cmd; break;
        }
    }

    public override object? GetValue(object? target, int fieldNumber)
    {
        if (target is not ntf_battle_frame_data.cmd_with_frame m) return null;
        return fieldNumber switch
        {
            1 => ValueObject.Get(m.server_frame),
            2 => m.cmd,
            _ => null,
        };
    }
}
