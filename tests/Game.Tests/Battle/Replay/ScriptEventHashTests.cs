using System.Numerics;
using GearHawks.Engine;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game.Tests.Battle.Replay;

/// <summary>Events raised to the scripts, with their arguments, are part of the battle hash.</summary>
public sealed class ScriptEventHashTests : IDisposable
{
    /// <summary>A component with the kinds of events the battle raises to its scripts.</summary>
    public sealed class Pinger : Behaviour
    {
        public readonly EngineEvent<int, Vector3> OnPing = new();
        public readonly EngineEvent<BulletHitInfo> OnHit = new();
        public readonly EngineEvent<GameObject, string> OnTouch = new();
        public readonly EngineEvent OnDone = new();
    }

    private readonly LuaHost _host;
    private readonly Pinger _pinger;

    public ScriptEventHashTests()
    {
        EngineRuntime.Reset(new ManualClock());
        BattleHash.Reset();
        _host = new LuaHost();
        _host.RegisterAssembly(typeof(Vector3).Assembly);
        _host.RegisterAssembly(typeof(Pinger).Assembly);
        _pinger = new GameObject("pinger").AddComponent<Pinger>();
        _host.DoString("""
            heard = 0
            function Listen(p)
                p.OnPing:Add(function(n, v) heard = heard + n end)
                p.OnHit:Add(function(hit) heard = heard + hit.PawnID end)
                p.OnTouch:Add(function(go, what) heard = heard + 1 end)
                p.OnDone:Add(function() heard = heard + 1 end)
            end
            """, "@Lua/Battle/Listener.lua");
        using var listen = _host.GetFunction("Listen")!;
        Assert.True(listen.TryCall(_pinger, out var error), error.Message);
    }

    public void Dispose()
    {
        BattleHash.Reset();
        _host.Dispose();
    }

    /// <summary>The hash of one battle frame in which <paramref name="raise"/> raised its events.</summary>
    private ulong Frame(Action<Pinger> raise)
    {
        BattleHash.Begin(3);
        raise(_pinger);
        BattleHash.FoldFrame();
        ulong h = BattleHash.Value;
        BattleHash.Reset();
        return h;
    }

    private static readonly GameObject Wall = new("wall"), Crate = new("crate");

    public static TheoryData<string, Action<Pinger>, Action<Pinger>> Changes => new()
    {
        // What differs between two frames, the frame, and the other frame: each must give another hash.
        { "an int argument", p => p.OnPing.Invoke(1, Vector3.One), p => p.OnPing.Invoke(2, Vector3.One) },
        { "the last bit of a vector", p => p.OnPing.Invoke(1, Vector3.One), p => p.OnPing.Invoke(1, new Vector3(1, 1, MathF.BitIncrement(1f))) },
        { "a field of a struct", p => p.OnHit.Invoke(new BulletHitInfo(7, Vector3.Zero, Vector3.UnitY, 0, 0)),
            p => p.OnHit.Invoke(new BulletHitInfo(7, Vector3.Zero, Vector3.UnitY, 0, 1)) },
        { "an object and a string", p => p.OnTouch.Invoke(Wall, "side"), p => p.OnTouch.Invoke(Crate, "side") },
        { "a string", p => p.OnTouch.Invoke(Wall, "side"), p => p.OnTouch.Invoke(Wall, "top") },
        { "one event more", p => p.OnDone.Invoke(), p => { p.OnDone.Invoke(); p.OnDone.Invoke(); } },
        { "an event or none", p => p.OnDone.Invoke(), _ => { } },
        { "another event with the same arguments", p => p.OnDone.Invoke(), p => p.OnTouch.Invoke(null!, null!) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void An_event_and_each_of_its_arguments_change_the_hash(string what, Action<Pinger> one, Action<Pinger> other)
    {
        ulong a = Frame(one);
        Assert.Equal(a, Frame(one)); // the same events give the same hash
        Assert.True(a != Frame(other), what);
    }

    [Fact]
    public void The_order_of_events_within_a_frame_does_not_matter_and_events_outside_a_battle_are_not_seen()
    {
        Assert.Equal(Frame(p => { p.OnPing.Invoke(1, Vector3.One); p.OnDone.Invoke(); }),
            Frame(p => { p.OnDone.Invoke(); p.OnPing.Invoke(1, Vector3.One); }));
        Assert.Null(LuaEventHandlerBase.Witness);
        _host.DoString("heard = 0");
        _pinger.OnDone.Invoke(); // no battle: nothing watches, the script still hears it
        Assert.Equal(1.0, Convert.ToDouble(_host.Evaluate("return heard"), System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void Folding_an_event_allocates_nothing()
    {
        var hit = new BulletHitInfo(7, Vector3.One, Vector3.UnitY, 1, 2);
        long Raise()
        {
            for (int i = 0; i < 150; i++) { _pinger.OnPing.Invoke(i, Vector3.One); _pinger.OnHit.Invoke(hit); _pinger.OnTouch.Invoke(Wall, "side"); }
            // Each raise's vector has a pooled box while its userdata lives: collected, the warm-up's serve the loop.
            _host.DoString("collectgarbage('collect') collectgarbage('collect')");
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++)
            {
                _pinger.OnPing.Invoke(i, Vector3.One);
                _pinger.OnHit.Invoke(hit);
                _pinger.OnTouch.Invoke(Wall, "side");
                if (BattleRun.Began || LuaEventHandlerBase.Witness is not null) BattleHash.FoldFrame();
            }
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        long unwatched = Raise();
        BattleHash.Begin(3);
        // Whatever the bridge itself allocates for a call, the hash adds nothing to it.
        Assert.Equal(unwatched, Raise());
    }
}
