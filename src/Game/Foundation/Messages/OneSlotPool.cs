/*
 * Recycling a slot first returns its commands to their pool, then empties the slot.
 */
namespace GearHawks.Game;

/// <summary>The pool of <see cref="ntf_battle_frame_data.one_slot"/>.</summary>
public sealed class OneSlotPool : ProtoPoolBase<ntf_battle_frame_data.one_slot>
{
    public override void RecycleChildren(ntf_battle_frame_data.one_slot data)
    {
        var cmds = data.cmd_list;
        for (int i = 0; i < cmds.Count; i++) ProtoFactory.Recycle(cmds[i]);
    }

    public override void ClearNetData(ntf_battle_frame_data.one_slot data)
    {
        // Without this, a reused slot would still list commands already recycled.
        data.cmd_list.Clear();
        data.slot = 0;
    }
}
