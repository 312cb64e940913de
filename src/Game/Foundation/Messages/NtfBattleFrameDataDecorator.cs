/*
 * Exposes a battle frame by field number: five integers and the repeated slot list under 3. The
 * two directions differ for that list, since writing takes one slot per call while reading returns
 * the list. Numbers 2 and 4 are not in the schema; setting them does nothing and getting them
 * yields null.
 */
namespace GearHawks.Game;

/// <summary>Field access for <see cref="ntf_battle_frame_data"/>.</summary>
public sealed class NtfBattleFrameDataDecorator : ProtoDecorator
{
    private static readonly ProtoField[] Schema =
    [
        new(1, ProtoFieldKind.Int32),
        new(3, ProtoFieldKind.Message, true, typeof(ntf_battle_frame_data.one_slot)),
        new(5, ProtoFieldKind.Int32),
        new(6, ProtoFieldKind.Int32),
        new(7, ProtoFieldKind.Int32),
        new(8, ProtoFieldKind.Int32),
    ];

    public override Type MessageType => typeof(ntf_battle_frame_data);

    public override ReadOnlySpan<ProtoField> Fields => Schema;

    public override void SetValue(object? target, object? value, int fieldNumber)
    {
        if (target is not ntf_battle_frame_data m) return;
        switch (fieldNumber)
        {
            case 1: m.time = ValueObject.Value<int>(value); break;
            case 3:
                // Appends rather than replaces, so three calls with number 3 leave three slots in
                // call order. Null or a value of another type adds nothing. The target's list
                // should start empty, which the pool's clearing step provides.
                if (value is ntf_battle_frame_data.one_slot slot) m.slot_list.Add(slot);
                break;
            case 5: m.server_from_slot = ValueObject.Value<int>(value); break;
            case 6: m.server_to_slot = ValueObject.Value<int>(value); break;
            case 7: m.server_curr_frame = ValueObject.Value<int>(value); break;
            case 8: m.is_check_frame = ValueObject.Value<int>(value); break;
        }
    }

    public override object? GetValue(object? target, int fieldNumber)
    {
        if (target is not ntf_battle_frame_data m) return null;
        return fieldNumber switch
        {
            1 => ValueObject.Get(m.time),
            3 => m.slot_list,
            5 => ValueObject.Get(m.server_from_slot),
            6 => ValueObject.Get(m.server_to_slot),
            7 => ValueObject.Get(m.server_curr_frame),
            8 => ValueObject.Get(m.is_check_frame),
            _ => null,
        };
    }
}
