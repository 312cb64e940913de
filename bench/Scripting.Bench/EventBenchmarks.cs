/*
 * Times raising an engine event from C# into Lua, with a raw KeraLua pcall as the baseline. Setup
 * builds one host, a bullet for each handler and a registry reference for the raw call, and the
 * benchmarks share that state and one hit record. The handlers differ in what they read from the
 * record, so the gap between a reading row and the bare dispatch row is the cost of that read.
 * BridgeFloorAB uses the same bullet and hit types.
 */
using BenchmarkDotNet.Attributes;
using GearHawks.Engine;
using GearHawks.Engine.Scripting;
using KeraLua;

namespace GearHawks.Scripting.Bench;

public enum BenchHitKind { Wall, Pawn, Shield }

/// <summary>A hit record like a bullet's, raised to a Lua handler.</summary>
public struct BenchHitInfo
{
    public int PawnID;
    public BenchHitKind Kind;
    public int PierceCount;
    public float Damage;
    public System.Numerics.Vector3 Point;
}

public sealed class BenchBullet
{
#pragma warning disable IDE1006 // script-facing name
    public readonly OnHitHandler onHit = new();
#pragma warning restore IDE1006

    /// <summary>
    /// Closes the generic event over bullet and hit, which become the handler's two Lua arguments,
    /// b and info.
    /// </summary>
    public sealed class OnHitHandler : EngineEvent<BenchBullet, BenchHitInfo>;
}

/// <summary>Event dispatch to one Lua handler with an object and a struct argument, against the raw pcall floor.</summary>
[MemoryDiagnoser]
public class EventBenchmarks
{
    private LuaHost _host = null!;
    private KeraLua.Lua _state = null!;
    private int _handlerRef;
    private BenchBullet _bullet = null!;
    private BenchBullet _reading = null!;
    private BenchBullet _readingThree = null!;
    private BenchBullet _readingVector = null!;
    private BenchBullet _readingEnum = null!;
    /// <summary>
    /// Kept between calls: each dispatch benchmark raises PawnID before it invokes, so the record
    /// changes from call to call.
    /// </summary>
    private BenchHitInfo _hit;

    [GlobalSetup]
    public void Setup()
    {
        _host = new LuaHost();
        _host.RegisterAssembly(typeof(EventBenchmarks).Assembly);
        _bullet = new BenchBullet();
        _reading = new BenchBullet();
        _readingThree = new BenchBullet();
        _readingVector = new BenchBullet();
        _readingEnum = new BenchBullet();
        _host.Env["bullet"] = _bullet;
        _host.Env["reading"] = _reading;
        _host.Env["readingThree"] = _readingThree;
        _host.Env["readingVector"] = _readingVector;
        _host.Env["readingEnum"] = _readingEnum;
        // The enum handler looks this global up on each call; were it unset, info.Kind would be
        // compared with nil and the counting branch would not run.
        _host.Env["pawnKind"] = BenchHitKind.Pawn;
        _host.DoString("""
            hits = 0
            function onHit(b, info) hits = hits + 1 end
            bullet.onHit:Add(onHit)
            reading.onHit:Add(function(b, info) hits = hits + info.PawnID end)
            readingThree.onHit:Add(function(b, info) hits = hits + info.PawnID + info.PierceCount + info.Damage end)
            readingVector.onHit:Add(function(b, info) hits = hits + info.Point.X end)
            readingEnum.onHit:Add(function(b, info) if info.Kind == pawnKind then hits = hits + 1 end end)
            """);
        _state = _host.Env.State;
        // GetGlobal pushes the function and Ref pops it into the registry, which leaves the stack
        // level and keeps the function alive for RawPcall.
        _state.GetGlobal("onHit");
        _handlerRef = _state.Ref(LuaRegistry.Index);
        _hit = new BenchHitInfo { PawnID = 3, Kind = BenchHitKind.Pawn, PierceCount = 1, Damage = 10f };
        // Raised once ahead of the timed runs, so first-call work is not measured. With this
        // record the four calls add 1, 3, 14 (3 + 1 + 10) and 0 to hits; Point is left at its
        // default, so X is 0.
        _bullet.onHit.Invoke(_bullet, _hit);
        _reading.onHit.Invoke(_reading, _hit);
        _readingThree.onHit.Invoke(_readingThree, _hit);
        _readingVector.onHit.Invoke(_readingVector, _hit);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true, Description = "raw KeraLua pcall, 2 numbers")]
    public void RawPcall()
    {
        // The function must go on the stack before its arguments. A successful pcall pops all
        // three and leaves no result, so the stack does not grow over millions of calls.
        _state.RawGetInteger(LuaRegistry.Index, _handlerRef);
        _state.PushNumber(1);
        _state.PushNumber(2);
        _state.PCall(2, 0, 0);
    }

    [Benchmark(Description = "onHit.Invoke(bullet, hit) to Lua")]
    public void Dispatch()
    {
        _hit.PawnID++;
        _bullet.onHit.Invoke(_bullet, _hit);
    }

    [Benchmark(Description = "same, handler reads info.PawnID")]
    public void DispatchReadingField()
    {
        _hit.PawnID++;
        _reading.onHit.Invoke(_reading, _hit);
    }

    [Benchmark(Description = "same, handler reads two int fields and a float")]
    public void DispatchReadingThreeFields()
    {
        _hit.PawnID++;
        _readingThree.onHit.Invoke(_readingThree, _hit);
    }

    [Benchmark(Description = "same, handler compares info.Kind (enum field)")]
    public void DispatchReadingEnumField()
    {
        _hit.PawnID++;
        _readingEnum.onHit.Invoke(_readingEnum, _hit);
    }

    [Benchmark(Description = "same, handler reads info.Point.X (Vector3 field)")]
    public void DispatchReadingVectorField()
    {
        _hit.PawnID++;
        _readingVector.onHit.Invoke(_readingVector, _hit);
    }
}
