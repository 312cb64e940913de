/*
 * Checks the decorators, which read and write message fields by field number, with no wire bytes
 * involved. Values travel as object: integers come out in a ValueObject box, while payload arrays
 * and nested messages pass by reference. The constructor resets the shared pools, and xUnit runs
 * it before each test case.
 */
namespace GearHawks.Game.Tests.Foundation.Messages;

public class DecoratorTests
{
    public DecoratorTests() => BattlePools.Fresh();

    [Theory]
    [InlineData(1, 77)]
    [InlineData(5, 1)]
    [InlineData(6, 2)]
    [InlineData(7, 300)]
    [InlineData(8, 1)]
    public void Frame_integers_read_by_field_number(int field, int expected)
    {
        // The scalars that Frame sets do not depend on its arguments, so a frame without slots is
        // enough.
        var frame = BattlePools.Frame(0, 0);
        var box = new NtfBattleFrameDataDecorator().GetValue(frame, field);
        Assert.Equal(expected, ValueObject.Value<int>(box));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(99)]
    public void Unknown_field_numbers_give_none_and_are_ignored(int field)
    {
        var decorator = new NtfBattleFrameDataDecorator();
        var frame = new ntf_battle_frame_data();
        Assert.Null(decorator.GetValue(frame, field));
        // The value comes before the field number, so 5 is what would show up in a field if the
        // number were not ignored.
        decorator.SetValue(frame, 5, field);
        Assert.True(frame is { time: 0, server_curr_frame: 0, slot_list.Count: 0 });
    }

    [Fact]
    public void Setting_the_repeated_field_appends_and_integers_accept_both_box_kinds()
    {
        var decorator = new NtfBattleFrameDataDecorator();
        var frame = new ntf_battle_frame_data();
        var a = new ntf_battle_frame_data.one_slot();
        var b = new ntf_battle_frame_data.one_slot();
        decorator.SetValue(frame, a, 3);
        decorator.SetValue(frame, b, 3);
        // This 41 arrives as an ordinary boxed int, the 9 below in a pooled ValueObject.
        decorator.SetValue(frame, 41, 1);
        decorator.SetValue(frame, ValueObject.Get(9), 8);
        Assert.Equal([a, b], frame.slot_list);
        Assert.Equal((41, 9), (frame.time, frame.is_check_frame));
    }

    [Fact]
    public void A_decorator_leaves_other_message_types_alone()
    {
        var cmd = new one_cmd { cmd_id = 3 };
        // Field 1 does exist on one_cmd, so the null comes from the message type and not from the
        // number.
        Assert.Null(new OneSlotDecorator().GetValue(cmd, 1));
        new CmdWithFrameDecorator().SetValue(cmd, 8, 1);
        Assert.Equal(3, cmd.cmd_id);
    }

    [Fact]
    public void Command_fields_keep_the_unsigned_uid_and_the_payload()
    {
        var decorator = new OneCmdDecorator();
        var cmd = new one_cmd();
        byte[] payload = [7];
        decorator.SetValue(cmd, ValueObject.Get(uint.MaxValue), 2);
        decorator.SetValue(cmd, payload, 3);
        Assert.Equal(uint.MaxValue, ValueObject.Value<uint>(decorator.GetValue(cmd, 2)));
        Assert.Same(payload, decorator.GetValue(cmd, 3));
    }
}
