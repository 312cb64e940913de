using System.Diagnostics;
using System.Globalization;
using GearHawks.Engine;
using GearHawks.Engine.Scripting;
using KeraLua;

namespace GearHawks.Scripting.Bench;

/// <summary>
/// The bridge against its floor in alternating blocks: a block of the case, then a block of the floor, over and over,
/// and the median of the per-pair time ratios. The machine's speed jumps between levels from minute to minute, so
/// separate runs of case and floor would compare two machines; neighbouring blocks see the same one.
/// <list type="bullet">
/// <item>forwarder: <see cref="LuaCallable.TryCall{T1, T2}"/> against rawgeti, two pushes and pcall through
/// <see cref="FloorNative"/>, the same Lua function;</item>
/// <item>dispatch: <c>onHit.Invoke(bullet, hit)</c> to a handler that does nothing with its arguments, against the
/// same floor calling that handler with two numbers;</item>
/// <item>three fields: the same dispatch to a handler that reads two int fields and a float of the hit record,
/// against the bare dispatch.</item>
/// </list>
/// </summary>
internal static class BridgeFloorAB
{
    private const int Block = 20_000;

    public static int Run(string[] args)
    {
        int pairs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 41;
        EngineRuntime.Reset(new ManualClock());
        using var host = new LuaHost();
        host.RegisterAssembly(typeof(BridgeFloorAB).Assembly);
        var bare = new BenchBullet();
        var reading = new BenchBullet();
        host.Env["bare"] = bare;
        host.Env["reading"] = reading;
        host.DoString("""
            n = 0
            function Update(dt, udt) n = n + 1 end
            function onHit(b, info) n = n + 1 end
            bare.onHit:Add(onHit)
            reading.onHit:Add(function(b, info) n = n + info.PawnID + info.PierceCount + info.Damage end)
            """);
        var state = host.Env.State;
        IntPtr l = state.Handle;
        state.GetGlobal("Update");
        int updateRef = state.Ref(LuaRegistry.Index);
        state.GetGlobal("onHit");
        int hitRef = state.Ref(LuaRegistry.Index);
        var update = host.GetFunction("Update")!;
        var hit = new BenchHitInfo { PawnID = 3, Kind = BenchHitKind.Pawn, PierceCount = 1, Damage = 10f };

        void FloorUpdate()
        {
            for (int i = 0; i < Block; i++)
            {
                FloorNative.RawGetI(l, FloorNative.RegistryIndex, updateRef);
                FloorNative.PushNumber(l, 0.016);
                FloorNative.PushNumber(l, 0.016);
                FloorNative.PCallK(l, 2, 0, 0, IntPtr.Zero, IntPtr.Zero);
            }
        }
        void FloorLocked()
        {
            for (int i = 0; i < Block; i++)
            {
                using var scope = host.Lock.EnterScope();
                FloorNative.RawGetI(l, FloorNative.RegistryIndex, updateRef);
                FloorNative.PushNumber(l, 0.016);
                FloorNative.PushNumber(l, 0.016);
                FloorNative.PCallK(l, 2, 0, 0, IntPtr.Zero, IntPtr.Zero);
            }
        }
        int traceback = typeof(LuaHost).GetProperty("TracebackRef", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(host) is int t ? t : 0;
        void FloorGuarded()
        {
            for (int i = 0; i < Block; i++)
            {
                using var scope = host.Lock.EnterScope();
                int top = FloorNative.GetTop(l);
                FloorNative.RawGetI(l, FloorNative.RegistryIndex, traceback);
                FloorNative.RawGetI(l, FloorNative.RegistryIndex, updateRef);
                FloorNative.PushNumber(l, 0.016);
                FloorNative.PushNumber(l, 0.016);
                FloorNative.PCallK(l, 2, 0, top + 1, IntPtr.Zero, IntPtr.Zero);
                FloorNative.SetTop(l, top);
            }
        }
        void Forwarder()
        {
            for (int i = 0; i < Block; i++) update.TryCall(0.016f, 0.016f, out _);
        }
        void FloorHit()
        {
            for (int i = 0; i < Block; i++)
            {
                FloorNative.RawGetI(l, FloorNative.RegistryIndex, hitRef);
                FloorNative.PushInteger(l, 1);
                FloorNative.PushInteger(l, i);
                FloorNative.PCallK(l, 2, 0, 0, IntPtr.Zero, IntPtr.Zero);
            }
        }
        void Dispatch()
        {
            for (int i = 0; i < Block; i++)
            {
                hit.PawnID = i;
                bare.onHit.Invoke(bare, hit);
            }
        }
        void DispatchThree()
        {
            for (int i = 0; i < Block; i++)
            {
                hit.PawnID = i;
                reading.onHit.Invoke(reading, hit);
            }
        }

        Console.WriteLine($"alternating blocks of {Block} calls, {pairs} pairs each, median of pair ratios; load {Load()}");
        Report("forwarder Update(dt, udt) / P/Invoke pcall floor", Forwarder, FloorUpdate, pairs, 1.2);
        Report("the floor under the host's lock / P/Invoke pcall floor", FloorLocked, FloorUpdate, pairs, double.NaN);
        Report("the floor with the lock, a message handler and the stack restored / P/Invoke pcall floor", FloorGuarded, FloorUpdate, pairs, double.NaN);
        Report("forwarder / the guarded floor", Forwarder, FloorGuarded, pairs, double.NaN);
        Report("onHit.Invoke (bare handler) / P/Invoke pcall floor", Dispatch, FloorHit, pairs, double.NaN);
        Report("onHit.Invoke (reads 3 fields) / bare onHit.Invoke", DispatchThree, Dispatch, pairs, 3.0);
        Console.WriteLine($"load {Load()}");
        return 0;
    }

    private static void Report(string name, Action caseBlock, Action floorBlock, int pairs, double goal)
    {
        // Warm both up for two seconds, so the JIT's optimised code runs (its first tier allocates in generic paths and
        // on a loaded machine the optimised code can take a second to arrive), and on until a case block allocates
        // nothing (at most fifteen seconds), then take them in turn.
        var warm = Stopwatch.StartNew();
        while (true)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            caseBlock();
            bool quiet = GC.GetAllocatedBytesForCurrentThread() == before;
            floorBlock();
            if (warm.Elapsed.TotalSeconds >= 15 || (quiet && warm.Elapsed.TotalSeconds >= 2)) break;
        }
        var ratios = new double[pairs];
        var caseNs = new double[pairs];
        var floorNs = new double[pairs];
        long allocated = 0;
        for (int p = 0; p < pairs; p++)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            caseBlock();
            long t1 = Stopwatch.GetTimestamp();
            allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
            floorBlock();
            long t2 = Stopwatch.GetTimestamp();
            caseNs[p] = (t1 - t0) * 1e9 / Stopwatch.Frequency / Block;
            floorNs[p] = (t2 - t1) * 1e9 / Stopwatch.Frequency / Block;
            ratios[p] = caseNs[p] / floorNs[p];
        }
        string verdict = double.IsNaN(goal) ? "" : Median(ratios) <= goal ? $"  (goal <= {goal}: met)" : $"  (goal <= {goal}: missed)";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name}: ratio {Median(ratios):F2} (case {Median(caseNs):F1} ns, floor {Median(floorNs):F1} ns, {allocated / ((double)pairs * Block):F2} B per case call){verdict}"));
    }

    private static double Median(double[] values)
    {
        var copy = (double[])values.Clone();
        Array.Sort(copy);
        return copy[copy.Length / 2];
    }

    private static string Load()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
    }
}
