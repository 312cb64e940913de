/*
 * Recycling sends the nested command to its own pool, then resets the wrapper.
 */
namespace GearHawks.Game;

/// <summary>The pool of <see cref="ntf_battle_frame_data.cmd_with_frame"/>.</summary>
public sealed class CmdWithFramePool : ProtoPoolBase<ntf_battle_frame_data.cmd_with_frame>
{
    public override void RecycleChildren(ntf_battle_frame_data.cmd_with_frame data)
    {
        if (data.cmd is not null) ProtoFactory.Recycle(data.cmd);
    }

    public override void ClearNetData(ntf_battle_frame_data.cmd_with_frame data)
    {
        data.server_frame = 0;
        // A reused wrapper must not still point at a command already given back.
        data.cmd = null;
    }
}
