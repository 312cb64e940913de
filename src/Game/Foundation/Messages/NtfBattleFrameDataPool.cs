/*
 * Recycling walks down the tree: each slot goes to its pool, which passes on its commands, and
 * they their payloads.
 */
namespace GearHawks.Game;

/// <summary>The pool of <see cref="ntf_battle_frame_data"/>; recycling a frame returns its whole tree.</summary>
public sealed class NtfBattleFrameDataPool : ProtoPoolBase<ntf_battle_frame_data>
{
    public override void RecycleChildren(ntf_battle_frame_data data)
    {
        var slots = data.slot_list;
        for (int i = 0; i < slots.Count; i++) ProtoFactory.Recycle(slots[i]);
    }

    public override void ClearNetData(ntf_battle_frame_data data)
    {
        data.server_curr_frame = 0;
        data.server_from_slot = 0;
        data.server_to_slot = 0;
        // Must follow RecycleChildren, which finds the slots through this list.
        data.slot_list.Clear();
        data.time = 0;
        data.is_check_frame = 0;
    }
}
