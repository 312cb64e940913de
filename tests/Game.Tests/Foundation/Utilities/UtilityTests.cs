/*
 * Checks the general helpers: child search and path lookup, time stamps, the null test for
 * destroyed objects, the main thread queue and the file helpers. Tests that touch game objects,
 * frames or files open their own ContentScene and release it through `using`, while the time stamp
 * cases are plain arithmetic and need none.
 */
using GearHawks.Engine;
using GearHawks.Game.Tests.Content;

namespace GearHawks.Game.Tests.Foundation.Utilities;

public sealed class UtilityTests
{
    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    [Fact]
    public void FindChild_prefers_a_direct_child_over_a_deeper_match_in_an_earlier_branch()
    {
        using var scene = new ContentScene();
        var root = new GameObject("root");
        // This X lies in the first branch, so a depth-first walk would meet it before the shallow
        // one; getting the shallow one back shows that direct children are tried first.
        var deep = Child(Child(Child(root, "A"), "B"), "X");
        var shallow = Child(root, "X");
        Assert.Same(shallow.Transform, FindChildTool.FindChild(root.Transform, "X"));
        Assert.Same(deep.Transform, FindChildTool.FindChild(root.Transform.Find("A"), "X"));
        Assert.Null(FindChildTool.FindChild(root.Transform, "Y"));
        Assert.Null(FindChildTool.FindChild(null, "X"));
    }

    [Fact]
    public void Find_walks_a_path_and_a_missing_middle_part_gives_none()
    {
        using var scene = new ContentScene();
        var root = new GameObject("root");
        var c = Child(Child(Child(root, "a"), "b"), "c");
        Assert.Same(c, SceneObjectTool.Find(root, "a/b/c"));
        Assert.Null(SceneObjectTool.Find(root, "a/x/c"));
        Assert.Null(SceneObjectTool.Find(null, "a"));
    }

    /// <summary>
    /// The offset is counted in seconds: 8 × 3600 = 28800 and -5 × 3600 = -18000. Adding 3600 to
    /// int.MaxValue does not fit an int, and the result must stay at the maximum instead of
    /// wrapping to a negative stamp.
    /// </summary>
    [Theory]
    [InlineData(0, 8, 28800)]
    [InlineData(100, -5, 100 - 18000)]
    [InlineData(int.MaxValue, 1, int.MaxValue)]
    public void Local_time_stamps_add_the_offset(int stamp, int hours, int expected)
        => Assert.Equal(expected, TimeUtil.TimestampToLocal(stamp, TimeSpan.FromHours(hours)));

    [Fact]
    public void Destroyed_objects_count_as_null()
    {
        using var scene = new ContentScene();
        var go = new GameObject("x");
        Assert.False(go.IsNull());
        EngineObject.Destroy(go);
        Assert.True(go.IsNull());
        Assert.True(((GameObject?)null).IsNull());
    }

    [Fact]
    public void Loom_runs_queued_actions_in_order_next_frame_and_delayed_ones_on_the_game_clock()
    {
        using var scene = new ContentScene();
        _ = Loom.ins;
        var order = new List<string>();
        var worker = new Thread(() =>
        {
            Loom.QueueOnMainThread(p => order.Add((string)p!), "a");
            Loom.QueueOnMainThread(p => order.Add((string)p!), "b");
        });
        worker.Start();
        // Waiting here fixes the order: "a" and "b" are both queued before this thread queues
        // anything, and the list is touched only by the frames below.
        worker.Join();
        Loom.QueueOnMainThread(_ => order.Add("late"), null, 1.5f);
        // The outer action runs in the first frame and queues the inner one while the queue is
        // being worked, so "nested" must wait for the second frame.
        Loom.QueueOnMainThread(_ => Loom.QueueOnMainThread(_ => order.Add("nested"), null), null);
        scene.Frames(1);
        Assert.Equal(["a", "b"], order);
        scene.Frames(1);
        Assert.Equal(["a", "b", "nested"], order);
        scene.Frames(70);                  // 1.44 s of game time: the delayed action is not due yet
        Assert.Equal(["a", "b", "nested"], order);
        // At 0.02 s a frame, 82 frames make 1.64 s, which is past the delay of 1.5 s.
        scene.Frames(10);
        Assert.Equal(["a", "b", "nested", "late"], order);
    }

    [Fact]
    public void Safe_file_helpers_report_failure_instead_of_throwing()
    {
        using var scene = new ContentScene();
        string dir = Path.Combine(scene.Root, "f");
        string file = Path.Combine(dir, "sub", "x.txt");
        Assert.True(GameUtility.SafeWriteAllText(file, "hi"));
        Assert.Equal("hi", GameUtility.SafeReadAllText(file));
        Assert.Null(GameUtility.SafeReadAllText(Path.Combine(dir, "none")));
        Assert.False(GameUtility.SafeWriteAllText("", "x"));
        // The parent of this path is a regular file, so no folder can be made there and the write
        // has to fail.
        Assert.False(GameUtility.SafeWriteAllBytes(Path.Combine(file, "under-a-file"), [1]));
        Assert.Contains(Logger.PendingErrors, l => l.Contains("SafeWriteAllBytes failed! path = ", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(file)!, "*.tmp*"));
        // Clearing empties the folder but keeps it, since listing a missing folder would throw on
        // the next line; deleting then removes the folder itself.
        Assert.True(GameUtility.SafeClearDir(dir));
        Assert.Empty(Directory.EnumerateFileSystemEntries(dir));
        Assert.True(GameUtility.SafeDeleteDir(dir));
        Assert.False(Directory.Exists(dir));
    }
}
