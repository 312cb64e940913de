using System.Diagnostics;
using System.Globalization;

namespace GearHawks.Game.Bench.Battle;

/// <summary>
/// The battle frame without scripts (<see cref="BattleFrameScene"/>) and with them (<see cref="ScriptedBattleScene"/>)
/// side by side in one process on one core: each round builds and warms one scene, then the other, and times single
/// frames with <see cref="SteadyStateProbe"/>. The two scenes share the engine's global state, so they take turns by
/// rounds rather than by blocks; the median of the rounds' ratios is the figure.
/// </summary>
internal static class ScriptedBattleCompare
{
    public static void Run(int monsters, int bullets, int frames, int rounds)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsWindows())
            Process.GetCurrentProcess().ProcessorAffinity = 1 << 11;
        var ratios = new double[rounds];
        for (int r = 0; r < rounds; r++)
        {
            var plain = new BattleFrameScene(monsters, bullets);
            plain.Build();
            for (int i = 0, n = plain.WarmupFrames; i < n; i++) plain.Frame();
            var a = SteadyStateProbe.Measure(plain.Frame, frames);
            Print("plain   ", monsters, bullets, a);

            using var scripted = new ScriptedBattleScene(monsters, bullets);
            scripted.Build();
            for (int i = 0, n = scripted.WarmupFrames; i < n; i++) scripted.Frame();
            var b = SteadyStateProbe.Measure(scripted.Frame, frames);
            Print("scripted", monsters, bullets, b);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"          hud: score {scripted.Hud.Score}, tank health {scripted.Hud.Health}, live {scripted.Hud.Live}, bullets in flight {scripted.Hud.InFlight}, {scripted.Hud.Updates} updates"));
            ratios[r] = b.MedianMs / a.MedianMs;
        }
        Array.Sort(ratios);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"scripted/plain median frame: {ratios[rounds / 2]:F2} (median of {rounds} rounds); load {Load()}"));
    }

    private static void Print(string name, int monsters, int bullets, SteadyState s) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name} {monsters} monsters, {bullets} bullets: frame p50 {s.MedianMs:F3} ms, p95 {s.P95Ms:F3} ms, " +
            $"{s.Bytes / (double)s.Frames:F1} B/frame on the frame thread ({s.ProcessBytes / (double)s.Frames:F1} all threads), {s.Gen0Collections} gen0; load {Load()}"));

    private static string Load()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
    }
}
