namespace GearHawks.Game;

#pragma warning disable IDE1006 // script-facing names: the server's wire records keep its field names

/// <summary>
/// A battle frame notification. Wire encoding (protocol buffers): every "signed integer" field is an <c>int32</c>
/// (plain varint, as a <c>.proto</c> file's <c>int32</c>): 1 <c>time</c>, 5 <c>server_from_slot</c>,
/// 6 <c>server_to_slot</c>, 7 <c>server_curr_frame</c>, 8 <c>is_check_frame</c>; field 3 <c>slot_list</c> is a
/// repeated embedded <see cref="one_slot"/>. Taken from and given back to <see cref="NtfBattleFrameDataPool"/>.
/// </summary>
public sealed class ntf_battle_frame_data
{
    public int time { get; set; }

    public List<one_slot> slot_list { get; } = [];

    public int server_from_slot { get; set; }

    public int server_to_slot { get; set; }

    public int server_curr_frame { get; set; }

    public int is_check_frame { get; set; }

    /// <summary>
    /// The commands of one player slot. Wire: 1 <c>slot</c> <c>int32</c>; 3 <c>cmd_list</c> repeated embedded
    /// <see cref="cmd_with_frame"/>.
    /// </summary>
    public sealed class one_slot
    {
        public int slot { get; set; }

        public List<cmd_with_frame> cmd_list { get; } = [];
    }

    /// <summary>
    /// A command stamped with its server frame. Wire: 1 <c>server_frame</c> <c>int32</c>; 2 <c>cmd</c> embedded
    /// <see cref="one_cmd"/>.
    /// </summary>
    public sealed class cmd_with_frame
    {
        public int server_frame { get; set; }

        public one_cmd? cmd { get; set; }
    }
}
