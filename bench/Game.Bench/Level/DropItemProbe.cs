using GearHawks.Game.Bench.Battle;

namespace GearHawks.Game.Bench.Level;

/// <summary>
/// "drops": runs each drop-item phase frame by frame between two readings of the allocation counter, a direct check
/// beside the benchmark that the moving items allocate nothing per frame.
/// </summary>
internal static class DropItemProbe
{
    public static void Run(int items, int rounds)
    {
        var scene = new DropItemScene(items);
        scene.Build();
        var empty = new DropItemScene(0);
        for (int round = 0; round < rounds; round++)
        {
            scene.ThrowAll();
            scene.Frame();
            var bouncing = SteadyStateProbe.Measure(scene.Frame, 48);
            for (int i = 0; i < 150; i++) scene.Frame();
            var resting = SteadyStateProbe.Measure(scene.Frame, 48);
            scene.CollectAll();
            scene.Frame();
            var collecting = SteadyStateProbe.Measure(scene.Frame, 48);
            for (int i = 0; i < 150; i++) scene.Frame();
            Console.WriteLine($"round {round}: bouncing {Line(bouncing)}; resting {Line(resting)}; collecting {Line(collecting)}; ended {scene.Ended}");
        }
    }

    private static string Line(SteadyState s) => $"{s.Bytes} B / {s.Frames} frames, p50 {s.MedianMs * 1000:0.0} us, p95 {s.P95Ms * 1000:0.0} us";
}
