/*
 * Exposes a slot's number as field 1 and its repeated commands as field 3. Unlisted numbers, such
 * as 2, are ignored on write and read as null.
 */
namespace GearHawks.Game;

/// <summary>Field access for <see cref="ntf_battle_frame_data.one_slot"/>.</summary>
public sealed class OneSlotDecorator : ProtoDecorator
{
    private static readonly ProtoField[] Schema =
    [
        new(1, ProtoFieldKind.Int32),
        new(3, ProtoFieldKind.Message, true, typeof(ntf_battle_frame_data.cmd_with_frame)),
    ];

    public override Type MessageType => typeof(ntf_battle_frame_data.one_slot);

    public override ReadOnlySpan<ProtoField> Fields => Schema;

    public override void SetValue(object? target, object? value, int fieldNumber)
    {
        if (target is not ntf_battle_frame_data.one_slot m) return;
        switch (fieldNumber)
        {
            case 1: m.slot = ValueObject.Value<int>(value); break;
            case 3:
                // Called once per element: two commands set under number 3 give a list of two, in
                // call order. A null or mistyped value is skipped, so this call puts no null in
                // the list.
                if (value is ntf_battle_frame_data.cmd_with_frame cmd) m.cmd_list.Add(cmd);
                break;
        }
    }

    public override object? GetValue(object? target, int fieldNumber)
    {
        if (target is not ntf_battle_frame_data.one_slot m) return null;
        return fieldNumber switch
        {
            1 => ValueObject.Get(m.slot),
            3 => m.cmd_list,
            _ => null,
        };
    }
}
