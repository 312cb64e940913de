/*
 * Gives the message tests a known starting state and a frame whose contents follow from its
 * indices. Pools, serializer and log are static, so a test calls Fresh before it takes objects or
 * counts idle ones. Frame draws its objects and payload arrays from those same pools.
 */
namespace GearHawks.Game.Tests.Foundation.Messages;

/// <summary>Fresh pools and a fresh serializer for each test, and a small frame builder.</summary>
internal static class BattlePools
{
    public static ProtoBufSerializer Fresh()
    {
        ProtoFactory.Dispose();
        ProtoBufSerializer.Release();
        StreamBufferPool.Clear();
        Logger.ClearPending();
        // Dispose has emptied the registry, and creating the new instance registers the pools
        // again; without this, Get would return null in Frame.
        return ProtoBufSerializer.instance;
    }

    public static int Idle<T>() => ProtoFactory.GetPool(typeof(T))!.IdleCount;

    /// <summary>A frame of <paramref name="slots"/> slots with <paramref name="cmds"/> commands each, every command with 3 payload bytes.</summary>
    public static ntf_battle_frame_data Frame(int slots, int cmds)
    {
        var frame = ProtoFactory.Get<ntf_battle_frame_data>()!;
        frame.time = 77;
        frame.server_from_slot = 1;
        frame.server_to_slot = 2;
        frame.server_curr_frame = 300;
        frame.is_check_frame = 1;
        for (int s = 0; s < slots; s++)
        {
            var slot = ProtoFactory.Get<ntf_battle_frame_data.one_slot>()!;
            slot.slot = s + 1;
            for (int c = 0; c < cmds; c++)
            {
                var withFrame = ProtoFactory.Get<ntf_battle_frame_data.cmd_with_frame>()!;
                withFrame.server_frame = 300 + c;
                var cmd = ProtoFactory.Get<one_cmd>()!;
                cmd.cmd_id = -(c + 1);
                // The base lies above int.MaxValue, so the value survives only if it is handled as
                // unsigned; slot index 1 gives 4000000001.
                cmd.UID = 4000000000u + (uint)s;
                cmd.cmd_data = StreamBufferPool.GetBuffer(3);
                cmd.cmd_data[0] = (byte)s;
                cmd.cmd_data[1] = (byte)c;
                cmd.cmd_data[2] = 0xEE;
                withFrame.cmd = cmd;
                slot.cmd_list.Add(withFrame);
            }
            frame.slot_list.Add(slot);
        }
        return frame;
    }
}
