/*
 * Checks how a struct event argument looks to a Lua handler and how long the box that holds it
 * lives. Tests add a handler to the events of the shared Gun, raise them with the values in
 * Raises, and compare what the script stored with the expected results or with the bridge's own
 * userdata. The second half deals with reuse: boxes go back to a pool once Lua has collected their
 * userdata, and a value that a script or C# still holds must not change when later raises take
 * boxes from that pool. Those tests therefore force Lua collections between raises.
 */
using System.Numerics;
using GearHawks.Engine.Scripting;

namespace GearHawks.Engine.Tests.Scripting;

/// <summary>Reads of struct event arguments in Lua handlers: the fields served from the box and the ones left to the bridge.</summary>
public sealed class LuaStructFieldTests : IDisposable
{
    private readonly LuaHost _host = new();
    private readonly List<string> _errors = [];
    private readonly Gun _gun = new();

    public LuaStructFieldTests()
    {
        _host.RegisterAssembly(typeof(LuaStructFieldTests).Assembly);
        _host.Env["gun"] = _gun;
        // Gives scripts an enum value to compare with, since info.Kind reads as a ShotKind and not
        // as a number.
        _host.Env["direct"] = ShotKind.Direct;
        EngineLog.MessageReceived += OnLog;
    }

    public void Dispose()
    {
        EngineLog.MessageReceived -= OnLog;
        _host.Dispose();
    }

    private void OnLog(string condition, string stackTrace, LogType type)
    {
        if (type is LogType.Error or LogType.Exception) _errors.Add(condition);
    }

    public enum ShotKind { Graze, Direct }

    // The reference field makes the runtime reorder the fields, so the offsets are not the declared order.
    public struct Shot
    {
        public int PawnID;
        public string? Label;
        public float Damage;
        public bool Critical;
        public ShotKind Kind;
        public Vector3 Position;
        /// <summary>
        /// Lua integers are signed 64-bit, so values above long.MaxValue wrap: ulong.MaxValue reads
        /// as -1.
        /// </summary>
        public ulong Serial;
        public sbyte Tilt;
        /// <summary>
        /// Reads as its character code, so 'x' reaches the script as an integer and not as a string
        /// of one letter.
        /// </summary>
        public char Letter;
        public double Range;
        [NLua.LuaHide] public int Hidden;

        /// <summary>
        /// For int.MinValue the product overflows and wraps to 0, which is the value the second
        /// raise expects.
        /// </summary>
        public readonly int Twice() => PawnID * 2;

        public override readonly string ToString() => $"Shot {PawnID}";
    }

    public sealed class Gun
    {
#pragma warning disable IDE1006 // script-facing name
        public readonly OnShotHandler onShot = new();
        public readonly OnAimHandler onAim = new();
#pragma warning restore IDE1006
        /// <summary>
        /// Taken and Aimed record what arrived in C#, so a test can tell the value handed back from
        /// the one the script sees.
        /// </summary>
        public readonly List<int> Taken = [];
        public readonly List<ShotKind> Aimed = [];

        public sealed class OnShotHandler : EngineEvent<Gun, Shot>;
        public sealed class OnAimHandler : EngineEvent<Aim>;

        public void Take(Shot shot) => Taken.Add(shot.PawnID);

        public void Aim(ShotKind kind) => Aimed.Add(kind);

        /// <summary>What a C# caller keeps of a script value taken as a plain object.</summary>
        public object? Held;

        public void Hold(object value) => Held = value;
    }

    /// <summary>A struct with no field served without the bridge.</summary>
    public struct Aim
    {
        public string? Target;
        public Vector3 At;
    }

    /// <summary>
    /// The second value holds extremes and negative numbers, the third mostly zeros and a Kind of 5
    /// that has no name in the enum. The expected arrays in Reads follow this order, so a change or
    /// an added entry here has to be matched there.
    /// </summary>
    private static readonly Shot[] Raises =
    [
        new() { PawnID = 7, Damage = 2.5f, Critical = true, Kind = ShotKind.Direct, Position = new(1, 2, 3), Serial = ulong.MaxValue, Tilt = -5, Letter = 'x', Range = 0.125, Hidden = 1, Label = "first" },
        new() { PawnID = int.MinValue, Damage = -0.75f, Critical = false, Kind = ShotKind.Graze, Position = new(4, -5, 6), Serial = 42, Tilt = 127, Letter = 'A', Range = -1e300, Hidden = 2 },
        new() { PawnID = 0, Damage = 0.1f, Critical = true, Kind = (ShotKind)5, Position = default, Serial = 0, Tilt = 0, Letter = '\0', Range = 0, Hidden = 3 },
    ];

    /// <summary>
    /// Pairs an expression with its result for each entry of Raises. 0.1f is widened to double and
    /// so is not equal to the literal 0.1. The last two rows read inside a coroutine, which has a
    /// Lua stack of its own; the first keeps just the first returned value in its assignment, and
    /// select(2, ...) picks out the second.
    /// </summary>
    public static TheoryData<string, object[]> Reads => new()
    {
        { "info.PawnID", [7L, (long)int.MinValue, 0L] },
        { "info.Damage", [2.5, -0.75, (double)0.1f] },
        { "info.Critical", [true, false, true] },
        { "info.Kind", [ShotKind.Direct, ShotKind.Graze, (ShotKind)5] },
        { "info.Kind == direct", [true, false, false] },
        { "info.Serial", [-1L, 42L, 0L] },
        { "info.Tilt", [-5L, 127L, 0L] },
        { "info.Letter", [(long)'x', (long)'A', 0L] },
        { "info.Range", [0.125, -1e300, 0.0] },
        { "info.Position.Y", [2.0, -5.0, 0.0] },
        { "info:Twice()", [14L, 0L, 0L] },
        { "info.PawnID + info.Damage", [9.5, int.MinValue - 0.75, (double)0.1f] },
        { "coroutine.wrap(function() return info.PawnID, info.Kind end)()", [7L, (long)int.MinValue, 0L] },
        { "select(2, coroutine.wrap(function() return info.PawnID, info.Kind end)())", [ShotKind.Direct, ShotKind.Graze, (ShotKind)5] },
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public void A_handler_reads_the_values_of_the_current_raise(string expression, object[] expected)
    {
        _host.DoString($"seen = {{}} gun.onShot:Add(function(g, info) seen[#seen + 1] = {expression} end)");

        // All raises happen before a result is read, so a handler that saw values left over from
        // an earlier raise would show up in seen.
        foreach (var shot in Raises) _gun.onShot.Invoke(_gun, shot);

        Assert.Empty(_errors);
        // Lua tables start at 1, so expected[i] is compared with seen[i + 1].
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], _host.Evaluate($"return seen[{i + 1}]"));
    }

    // Whatever the fast path serves or passes on must look to a script exactly as the bridge's own userdata of the
    // same value: same result, same type, same error or nil for a name the type does not have.
    [Theory]
    [InlineData("u.PawnID")]
    [InlineData("u.Damage")]
    [InlineData("u.Critical")]
    [InlineData("u.Kind")]
    [InlineData("u.Kind == direct")]
    [InlineData("u.Kind ~= u.Kind")]
    [InlineData("u.Serial")]
    [InlineData("u.Letter")]
    [InlineData("u.Position.X")]
    [InlineData("u.Label")]
    [InlineData("u.Nope")]
    [InlineData("u.Hidden")]
    [InlineData("u[1]")]
    [InlineData("u[true]")]
    [InlineData("u:Nope()")]
    [InlineData("u.Nope.X")]
    public void Event_arguments_read_like_the_bridges_own_userdata(string expression)
    {
        // probe folds success, type, number subtype and text into one string, so nil, an error,
        // and an integer in place of a float can be told apart. Errors are caught inside it, and
        // because both values pass through the same function, the position in their messages is
        // the same.
        _host.DoString($$"""
            function probe(u)
              local ok, v = pcall(function() return {{expression}} end)
              return tostring(ok) .. ' ' .. type(v) .. ' ' .. tostring(math.type(v)) .. ' ' .. tostring(v)
            end
            gun.onShot:Add(function(g, info) fast = probe(info) end)
            """);
        var shot = Raises[0];
        // Setting the value in the environment passes it as ordinary bridge userdata, which makes
        // it the reference for the same shot received as an event argument.
        _host.Env["plain"] = shot;

        _gun.onShot.Invoke(_gun, shot);

        Assert.Equal(_host.Evaluate("return probe(plain)"), _host.Evaluate("return fast"));
    }

    [Fact]
    public void The_argument_still_goes_back_to_CSharp_and_takes_writes()
    {
        _host.DoString("""
            texts, written = {}, {}
            gun.onShot:Add(function(g, info)
              g:Take(info)
              g:Aim(info.Kind)
              texts[#texts + 1] = tostring(info)
              info.PawnID = info.PawnID + 100
              written[#written + 1] = info.PawnID
            end)
            """);

        _gun.onShot.Invoke(_gun, Raises[0]);
        // The second raise starts from its own PawnID of 0 and ends at 100, so the write made
        // during the first one must not carry over.
        _gun.onShot.Invoke(_gun, Raises[2]);

        Assert.Empty(_errors);
        // Take runs before the handler adds 100, so C# sees the raised values 7 and 0, while
        // written holds 107 and 100.
        Assert.Equal([7, 0], _gun.Taken);
        Assert.Equal([ShotKind.Direct, (ShotKind)5], _gun.Aimed);
        Assert.StartsWith("Shot 7", (string)_host.Evaluate("return texts[1]")!, StringComparison.Ordinal);
        Assert.StartsWith("Shot 0", (string)_host.Evaluate("return texts[2]")!, StringComparison.Ordinal);
        Assert.Equal(107L, _host.Evaluate("return written[1]"));
        Assert.Equal(100L, _host.Evaluate("return written[2]"));
    }

    [Theory]
    [InlineData("error('bad shot ' .. info.PawnID)", "bad shot 7")]
    [InlineData("info.Nope = info.PawnID", "Nope")]
    [InlineData("local z = info.Position.Nope.Z", "Nope")]
    public void An_error_in_a_handler_is_logged_and_the_next_handler_runs(string failing, string logged)
    {
        // The failing handler is added first, so damage becomes 2.5 only if the raise goes on to
        // the second one. It is set to nil beforehand so that an older value cannot pass for a
        // result.
        _host.DoString($"damage = nil gun.onShot:Add(function(g, info) {failing} end) gun.onShot:Add(function(g, info) damage = info.Damage end)");

        _gun.onShot.Invoke(_gun, Raises[0]);

        Assert.Equal(2.5, _host.Evaluate("return damage"));
        var error = Assert.Single(_errors);
        Assert.StartsWith("event handler err : ", error, StringComparison.Ordinal);
        Assert.Contains(logged, error, StringComparison.Ordinal);
    }

    [Fact]
    public void An_argument_kept_after_its_handler_is_gone_reads_on_and_gives_its_box_back_when_dropped()
    {
        _host.DoString("handler = function(g, info) kept = info end gun.onShot:Add(handler)");
        _gun.onShot.Invoke(_gun, Raises[0]);
        // The handler has returned, but the global kept still refers to the argument, so its one
        // box is still counted as in use.
        Assert.Equal(1, _host.StructFields.Count);

        // The bridge keeps the arguments of each method's last call: fresh calls to Add and Remove let go of the handler.
        _host.DoString("gun.onShot:Remove(handler) handler = nil gun.onShot:Add(function() end) gun.onShot:Remove(print)");
        // Drops the remaining listeners too. The collection, the finalizers and the Tick then let
        // the host release its hold on the old handlers before the argument is read again.
        _gun.onShot.Clear();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        _host.Tick();

        Assert.Equal(7L, _host.Evaluate("return kept.PawnID"));
        Assert.Equal(2.5, _host.Evaluate("return kept.Damage"));
        Assert.Equal(1, _host.StructFields.Count);
        // The first collection finalizes the userdata and the second one frees it, after which no
        // box may be counted as in use.
        _host.DoString("kept = nil collectgarbage('collect') collectgarbage('collect')");
        Assert.Equal(0, _host.StructFields.Count);
    }

    [Theory]
    [InlineData("onShot", "function(g, info) kept[#kept + 1] = info end", "kept[i].PawnID == i and kept[i].Damage == -i and kept[i].Kind == (i % 2 == 0 and direct or kept[i].Kind) and kept[i].Critical == (i % 3 == 0)")]
    [InlineData("onAim", "function(aim) kept[#kept + 1] = aim end", "kept[i].Target == 'a' .. i and kept[i].At.X == i")]
    public void A_struct_argument_a_script_keeps_never_changes_at_later_raises(string evt, string handler, string check)
    {
        // The handler keeps each argument in a table. Shot has fields served from the box, while
        // Aim has none and is read through the bridge, so both ways have to give the script a
        // value of its own.
        _host.DoString($"kept = {{}} gun.{evt}:Add({handler})");

        for (int i = 1; i <= 50; i++)
        {
            if (evt == "onShot") _gun.onShot.Invoke(_gun, new Shot { PawnID = i, Damage = -i, Kind = i % 2 == 0 ? ShotKind.Direct : ShotKind.Graze, Critical = i % 3 == 0 });
            else _gun.onAim.Invoke(new Aim { Target = "a" + i, At = new Vector3(i, 0, 0) });
            // Collecting after every tenth raise gives boxes a chance to return to the pool while
            // raises continue. One that was wrongly returned would be overwritten, and its kept
            // entry would no longer match its index.
            if (i % 10 == 0) _host.DoString("collectgarbage('collect') collectgarbage('collect')");
        }

        // kept[i] must still hold the values computed from i. The last line also asks for 50
        // entries and for the first two to be different.
        Assert.Equal(true, _host.Evaluate($$"""
            for i = 1, 50 do
              if not ({{check}}) then return false end
            end
            return #kept == 50 and kept[1] ~= kept[2]
            """));
        Assert.Empty(_errors);
    }

    [Fact]
    public void Boxes_of_arguments_a_script_lets_go_of_serve_later_raises()
    {
        _host.DoString("gun.onShot:Add(function(g, info) local d = info.Damage end)");
        var pool = _host.StructFields.PoolOf<Shot>();
        // Lets the pool grow to what 500 raises between collections need. The handler keeps
        // nothing, so the boxes can come back after each round.
        for (int round = 0; round < 3; round++)
        {
            for (int i = 0; i < 500; i++) _gun.onShot.Invoke(_gun, Raises[i % Raises.Length]);
            _host.DoString("collectgarbage('collect') collectgarbage('collect')");
        }
        // The same load is repeated from here on, so a higher count at the end would mean that
        // returned boxes were not used again.
        int grown = pool.Count;

        for (int round = 0; round < 3; round++)
        {
            for (int i = 0; i < 500; i++) _gun.onShot.Invoke(_gun, Raises[i % Raises.Length]);
            _host.DoString("collectgarbage('collect') collectgarbage('collect')");
        }

        Assert.Equal(grown, pool.Count);
        // Count covers free and used boxes together, so being equal to FreeCount means that none
        // is still out.
        Assert.Equal(pool.Count, pool.FreeCount);
        Assert.Equal(0, _host.StructFields.Count);
        Assert.Empty(_errors);
    }

    [Theory]
    [InlineData("evaluate")]
    [InlineData("keep")]
    public void A_struct_argument_CSharp_keeps_as_an_object_never_changes_when_boxes_are_reused(string how)
    {
        // The two cases are the ways a value reaches C# as a plain object: as the result of
        // Evaluate, or as an argument to a method. The held flag limits Hold to the first raise,
        // since later ones would replace the value under test.
        _host.DoString(how == "evaluate"
            ? "gun.onShot:Add(function(g, info) last = info end)"
            : "gun.onShot:Add(function(g, info) if not held then held = true g:Hold(info) end end)");
        _gun.onShot.Invoke(_gun, Raises[0]);
        object? kept = how == "evaluate" ? _host.Evaluate("return last") : _gun.Held;
        // Drops the script's reference, so that C# is the one still holding the value when the
        // collections below return boxes to the pool.
        _host.DoString("last = nil");

        for (int round = 0; round < 3; round++)
        {
            _host.DoString("collectgarbage('collect') collectgarbage('collect')");
            // These raises carry int.MinValue as PawnID, so a box shared with the kept object
            // would no longer read 7.
            for (int i = 0; i < 200; i++) _gun.onShot.Invoke(_gun, Raises[1]);
            _host.DoString("last = nil");
        }

        Assert.Equal(7, Assert.IsType<Shot>(kept).PawnID);
    }
}
