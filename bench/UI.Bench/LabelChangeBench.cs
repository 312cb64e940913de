using System.Diagnostics;
using System.Globalization;
using GearHawks.Engine;
using Color = GearHawks.Engine.Color;

/// <summary>
/// A tagged HUD label changed every frame, headless: its text steps through prepared values (so making the text is
/// not counted) and its colour flashes every fourth change, and the runs are read as the drawing reads them. Prints
/// the managed bytes and the time per change, in blocks, with their medians.
/// </summary>
internal static class LabelChangeBench
{
    public static int Run(int changes, int blocks)
    {
        var texts = new string[64];
        for (int i = 0; i < texts.Length; i++)
            texts[i] = string.Create(CultureInfo.InvariantCulture,
                $"<b>HP</b> <color=#FFD040>{900 - i * 7}</color>/<size=80%>1000</size> <sprite name=\"star\"> <i>wave {i % 9}</i>");
        var label = new GameObject("HUD").AddComponent<Text>();
        label.SupportRichText = true;
        int frame = 0;
        int sink = 0;
        void Change()
        {
            label.Value = texts[frame % texts.Length];
            label.Color = (frame & 3) == 0 ? Color.Red : Color.White;
            var runs = label.Runs;
            for (int r = 0; r < runs.Count; r++) sink += (int)runs[r].Size;
            frame++;
        }
        // Long enough, with pauses, for the tiered JIT to have compiled the parse at its final tier.
        for (int w = 0; w < 4; w++)
        {
            for (int i = 0; i < 200_000; i++) Change();
            Thread.Sleep(250);
        }
        var bytes = new double[blocks];
        var nanos = new double[blocks];
        for (int b = 0; b < blocks; b++)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < changes; i++) Change();
            long t1 = Stopwatch.GetTimestamp();
            bytes[b] = (GC.GetAllocatedBytesForCurrentThread() - a0) / (double)changes;
            nanos[b] = (t1 - t0) * 1e9 / Stopwatch.Frequency / changes;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"block {b}: {bytes[b],8:F1} B/change  {nanos[b],8:F0} ns/change"));
        }
        Array.Sort(bytes);
        Array.Sort(nanos);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"tagged label change: median {bytes[blocks / 2]:F1} B and {nanos[blocks / 2]:F0} ns per change ({changes} changes x {blocks} blocks, checksum {sink})"));
        return 0;
    }
}
