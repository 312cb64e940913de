/*
 * Checks how message objects return to their pools and come out again. Recycling a frame walks
 * down through its slots and commands to the payload arrays, clearing each object and leaving it
 * idle. The idle counts are read from static pools, so the constructor resets them before each
 * test. The threaded test marks the objects each worker holds, so that double ownership shows up.
 */
using System.Collections.Concurrent;

namespace GearHawks.Game.Tests.Foundation.Messages;

public class MessagePoolTests
{
    public MessagePoolTests() => BattlePools.Fresh();

    [Fact]
    public void Recycling_a_frame_returns_the_whole_tree_cleared()
    {
        var frame = BattlePools.Frame(2, 3);
        // These arrays must be filled before the recycle, which empties the lists leading to the
        // children; a lazy query would find nothing afterwards.
        var slots = frame.slot_list.ToArray();
        var withFrames = slots.SelectMany(s => s.cmd_list).ToArray();
        var cmds = withFrames.Select(w => w.cmd!).ToArray();

        ProtoFactory.Recycle(frame);

        Assert.Equal(1, BattlePools.Idle<ntf_battle_frame_data>());
        Assert.Equal(2, BattlePools.Idle<ntf_battle_frame_data.one_slot>());
        // Two slots with three commands each make six wrappers, six commands and six payload
        // arrays.
        Assert.Equal(6, BattlePools.Idle<ntf_battle_frame_data.cmd_with_frame>());
        Assert.Equal(6, BattlePools.Idle<one_cmd>());
        Assert.Equal(6, StreamBufferPool.BufferCount);
        Assert.True(frame is { time: 0, server_from_slot: 0, server_to_slot: 0, server_curr_frame: 0, is_check_frame: 0, slot_list.Count: 0 });
        Assert.All(slots, s => Assert.True(s is { slot: 0, cmd_list.Count: 0 }));
        Assert.All(withFrames, w => Assert.True(w is { server_frame: 0, cmd: null }));
        Assert.All(cmds, c => Assert.True(c is { cmd_id: 0, UID: 0, cmd_data: null }));
    }

    [Fact]
    public void A_full_pool_clears_and_drops_the_next_instance()
    {
        var pool = ProtoFactory.GetPool(typeof(ntf_battle_frame_data))!;
        // A pool also accepts instances it did not create, so it can be filled without taking from
        // it first.
        for (int i = 0; i < NtfBattleFrameDataPool.POOL_SIZE_LIMIT; i++) pool.Recycle(new ntf_battle_frame_data());
        var extra = BattlePools.Frame(1, 1);

        pool.Recycle(extra);

        Assert.Equal(1000, pool.IdleCount);
        Assert.Equal(0, extra.time);
        Assert.Empty(extra.slot_list);
        // Its children were still returned.
        Assert.Equal(1, BattlePools.Idle<one_cmd>());
    }

    [Fact]
    public void Get_reuses_idle_instances_and_ignores_foreign_objects()
    {
        var pool = ProtoFactory.GetPool(typeof(one_cmd))!;
        var cmd = (one_cmd)pool.Get();
        pool.Recycle(cmd);
        // An object of the wrong type is ignored without an exception, and the idle count stays at
        // 1.
        pool.Recycle("not a command");
        Assert.Equal(1, pool.IdleCount);
        Assert.Same(cmd, pool.Get());
        Assert.Equal(0, pool.IdleCount);
    }

    [Fact]
    public void DeepCopy_of_a_command_copies_the_payload_into_a_new_pooled_array()
    {
        var cmd = ProtoFactory.Get<one_cmd>()!;
        cmd.cmd_id = 12;
        cmd.UID = 99;
        cmd.cmd_data = [1, 2, 3];

        var copy = (one_cmd)ProtoFactory.DeepCopy(cmd);

        Assert.NotSame(cmd, copy);
        Assert.Equal((12, 99u), (copy.cmd_id, copy.UID));
        // The copy must own its payload: recycling clears arrays for reuse, so a shared one would
        // change under the other command.
        Assert.NotSame(cmd.cmd_data, copy.cmd_data);
        Assert.Equal(cmd.cmd_data, copy.cmd_data);
    }

    [Fact]
    public void DeepCopy_refuses_what_it_cannot_copy()
    {
        var error = Assert.Throws<ArgumentException>(() => new OneCmdPool().DeepCopy(new ntf_battle_frame_data()));
        Assert.Equal("data", error.ParamName);
        // The frame pool throws even for its own message type, so a whole frame cannot be
        // deep-copied this way.
        Assert.Throws<NotImplementedException>(() => new NtfBattleFrameDataPool().DeepCopy(new ntf_battle_frame_data()));
    }

    [Fact]
    public void Dispose_empties_the_pools_and_the_registry()
    {
        ProtoFactory.Recycle(BattlePools.Frame(1, 1));
        // The pool is fetched before Dispose because the registry no longer leads to it
        // afterwards.
        var pool = ProtoFactory.GetPool(typeof(one_cmd))!;
        ProtoFactory.Dispose();
        Assert.Equal(0, pool.IdleCount);
        Assert.Null(ProtoFactory.Get<one_cmd>());
    }

    [Fact]
    public void Pools_shared_by_several_threads_never_hand_one_instance_to_two_takers()
    {
        const int threads = 8, rounds = 3000;
        // Keys are compared by identity, so two different messages with equal contents do not
        // count as one object.
        var inUse = new ConcurrentDictionary<object, int>(ReferenceEqualityComparer.Instance);
        var faults = new ConcurrentQueue<string>();
        // Workers queue their faults instead of asserting, since a failed assertion on these
        // threads would end the process.
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            for (int r = 0; r < rounds; r++)
            {
                var frame = BattlePools.Frame(2, 2);
                foreach (var o in Tree(frame))
                    if (!inUse.TryAdd(o, t)) faults.Enqueue($"{o.GetType().Name} handed out twice");
                // Each worker writes its own number and waits briefly, so a second holder of the
                // frame would overwrite it and be noticed below.
                frame.time = t;
                Thread.SpinWait(10);
                if (frame.time != t || frame.slot_list.Count != 2) faults.Enqueue("frame changed under its owner");
                // The marks must go before the recycle. Once the frame is back, another thread may
                // take it at once, and its TryAdd would report a fault that never happened.
                foreach (var o in Tree(frame)) inUse.TryRemove(o, out _);
                ProtoFactory.Recycle(frame);
            }
        })).ToArray();
        foreach (var w in workers) w.Start();
        foreach (var w in workers) Assert.True(w.Join(TimeSpan.FromSeconds(60)));

        Assert.Empty(faults);
        // A worker holds one frame at a time, so at most eight can exist. Each frame has 2 x 2 = 4
        // commands, which gives the range 4 to 32 below.
        Assert.InRange(BattlePools.Idle<ntf_battle_frame_data>(), 1, threads);
        Assert.InRange(BattlePools.Idle<one_cmd>(), 4, 4 * threads);
    }

    /// <summary>
    /// Walks the frame lazily, from parent to child, and needs each command and payload to be set,
    /// as Frame leaves them. Frame(2, 2) yields 1 + 2 + 4 x 3 = 15 objects. It has to run before a
    /// recycle, which cuts the links it follows.
    /// </summary>
    private static IEnumerable<object> Tree(ntf_battle_frame_data frame)
    {
        yield return frame;
        foreach (var s in frame.slot_list)
        {
            yield return s;
            foreach (var w in s.cmd_list)
            {
                yield return w;
                yield return w.cmd!;
                yield return w.cmd!.cmd_data!;
            }
        }
    }
}
