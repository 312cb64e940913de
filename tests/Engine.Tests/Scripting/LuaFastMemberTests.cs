/*
 * Runs short Lua chunks against a Probe object and compares their results with the bridge's answer
 * or with fixed values. The constructor imports the types into Lua globals, makes the shared
 * object p, and then uses the members often enough on another object that the tests meet the typed
 * path. Run wraps a chunk in a function and returns its results as an array, while the tests that
 * need the exact error text call DoString directly. Probe's initial values double as expected
 * values in the tests. The last test looks behind the scripts, at the pool of vector boxes that
 * the host reuses.
 */
using System.Numerics;
using GearHawks.Engine.Scripting;

namespace GearHawks.Engine.Tests.Scripting;

/// <summary>
/// The typed member reads, writes, calls and vector constructors in front of the object bridge: scripts see what the
/// bridge gave them before (its own <c>luanet.get_object_member</c> is the reference), and every case the typed path does
/// not take still reaches the bridge.
/// </summary>
public sealed class LuaFastMemberTests : IDisposable
{
    private readonly LuaHost _host = new();

    public LuaFastMemberTests()
    {
        // Probe and ProbeKind live in this assembly, so it has to be registered before the chunk
        // below imports them.
        _host.RegisterAssembly(typeof(LuaFastMemberTests).Assembly);
        // These globals are shared by the chunks of the tests. A nested type is named with a plus
        // sign, as the runtime names it, and p keeps the values of Probe's initializers until a
        // test writes to it.
        _host.DoString("""
            Probe = luanet.import_type('GearHawks.Engine.Tests.Scripting.LuaFastMemberTests+Probe')
            Kind = luanet.import_type('GearHawks.Engine.Tests.Scripting.LuaFastMemberTests+ProbeKind')
            V = luanet.import_type('System.Numerics.Vector3')
            V2 = luanet.import_type('System.Numerics.Vector2')
            Q = luanet.import_type('System.Numerics.Quaternion')
            p = Probe()
            """, "@setup");
        // A member is served typed once it has been used a few times; before that the bridge answers. Every member
        // the tests use is used that often first (on another object, so the tests' own start as made).
        _host.DoString($$"""
            local w = Probe()
            w.Other = Probe()
            for i = 1, {{LuaFastMembers.WarmReads + 1}} do
              local _ = w.Count, w.Speed, w.Precise, w.Alive, w.Name, w.Kind, w.Pos, w.Flat, w.Turn, w.Other, w.Marker,
                w.Fixed, w.Inherited, w.Limit, w.Hidden, w.Broken, w.Touches, w.Pos.X, w.Marker.Id, w.Marker.At,
                Probe.Gravity, Probe.Limit, Probe.Origin, Probe.Mood, Probe.Scratch, Probe.Twice(1)
              w.Count, w.Speed, w.Alive, w.Name, w.Kind, w.Pos, w.Other = 3, 2.5, true, 'probe', Kind.Angry, V(1, 2, 3), w
              local m = w.Marker
              m.Id = 7
              local v = w.Pos
              v.X = 1
              w:Add(1, 2) w:Scale(V(), 1) w:Speak() w:Greet('a') w:Touch()
              pcall(w.Boom, w)
            end
            """, "@warm");
    }

    public void Dispose() => _host.Dispose();

    public enum ProbeKind { Calm, Angry }

    /// <summary>
    /// A struct that holds another struct, so p.Marker.At.Y goes through two levels of value copies
    /// before it reaches a number.
    /// </summary>
    public struct Mark
    {
        public int Id;
        public Vector3 At;
    }

    /// <summary>
    /// Covers members that are not declared on Probe itself: Inherited is found through the base
    /// type, and Speak has to dispatch to the override, giving "probe" and not "base".
    /// </summary>
    public class ProbeBase
    {
        public int Inherited = 11;
        public virtual string Speak() => "base";
    }

    /// <summary>
    /// Gathers the member kinds that a typed path has to tell apart: constants, statics, fields,
    /// properties, read-only and hidden members, and methods. The tests spell out many of the
    /// initial values, such as 1, 2, 3 for Pos and 7 for Marker.Id, so a change here must be made
    /// there too.
    /// </summary>
    public sealed class Probe : ProbeBase
    {
        /// <summary>
        /// A const is a literal in the metadata with no storage to load from at run time, yet
        /// scripts must read it as 40 from the type and from an object alike.
        /// </summary>
        public const int Limit = 40;
        public static float Gravity = 9.5f;
        public static double Scratch;
        public static readonly Vector3 Origin = new(1, 0, 0);

        public int Count = 3;
        public float Speed { get; set; } = 2.5f;
        /// <summary>
        /// 0.1 has different nearest values in float and double, so a read that passed through
        /// float would no longer equal the bridge's.
        /// </summary>
        public double Precise = 0.1;
        public bool Alive { get; set; } = true;
        public string? Name { get; set; } = "probe";
        public ProbeKind Kind { get; set; } = ProbeKind.Angry;
        public Vector3 Pos { get; set; } = new(1, 2, 3);
        public Vector2 Flat = new(4, 5);
        public Quaternion Turn { get; set; } = Quaternion.Identity;
        public Probe? Other { get; set; }
        public Mark Marker = new() { Id = 7, At = new Vector3(0, 1, 0) };
        public readonly int Fixed = 5;
        /// <summary>
        /// The read has to return to the script without raising an error: the warm-up and the
        /// comparison test both read it outside pcall, unlike the method Boom.
        /// </summary>
        public int Broken => throw new InvalidOperationException("broken getter");
        [NLua.LuaHide] public int Hidden { get; set; } = 1;

        /// <summary>
        /// Two reads must be rawequal in Lua, so the script has to get the same userdata both times
        /// and not just two equal ones.
        /// </summary>
        public static ProbeKind Mood => ProbeKind.Calm;

        public static int Twice(int x) => 2 * x;

        public int Add(int a, int b) => a + b;

        public Vector3 Scale(Vector3 v, float f) => v * f;

        public void Boom() => throw new InvalidOperationException("boom");

        /// <summary>
        /// A script may leave out times, which must then be 1: Greet('x') gives "hi x" and
        /// Greet('x', 2) gives "hi xhi x".
        /// </summary>
        public string Greet(string who, int times = 1) => string.Concat(Enumerable.Repeat("hi " + who, times));

        public override string Speak() => "probe";

        /// <summary>
        /// Counts the calls on this one object. The warm-up touches another object, so p starts at
        /// 0 and a single call has to show as 1.
        /// </summary>
        public int Touches;

        public void Touch() => Touches++;
    }

    private object?[] Run(string chunk) => ((NLua.LuaFunction)_host.Evaluate("return function() " + chunk + " end", "@Lua/Test/Fast.lua")!).Call();

    [Theory]
    [InlineData("Count")]
    [InlineData("Speed")]
    [InlineData("Precise")]
    [InlineData("Alive")]
    [InlineData("Name")]
    [InlineData("Kind")]
    [InlineData("Pos")]
    [InlineData("Flat")]
    [InlineData("Turn")]
    [InlineData("Other")]
    [InlineData("Marker")]
    [InlineData("Fixed")]
    [InlineData("Inherited")]
    [InlineData("Limit")]
    [InlineData("Hidden")]
    [InlineData("Broken")]
    public void A_read_gives_what_the_bridge_gives(string member)
    {
        // Other starts out null, and without this line its row would compare nil with nil and not
        // two reads of an object.
        _host.DoString("p.Other = Probe()", "@setup");
        // Reads the member once in the ordinary way and once through the bridge's own function, in
        // the same chunk and on the same object. Comparing type and tostring inside Lua catches
        // differences that are lost once the values are converted to C#, such as two kinds of
        // userdata.
        var r = Run($"local fast, slow = p.{member}, luanet.get_object_member(p, '{member}') return fast, slow, type(fast) == type(slow), tostring(fast) == tostring(slow)");
        Assert.Equal(true, r[2]);
        Assert.Equal(true, r[3]);
        Assert.Equal(r[1], r[0]);
    }

    [Theory]
    [InlineData("return p.Pos.X, p.Pos.Y, p.Pos.Z", new object[] { 1.0, 2.0, 3.0 })]
    [InlineData("return p.Flat.X + p.Flat.Y, p.Turn.W", new object[] { 9.0, 1.0 })]
    [InlineData("return p.Marker.Id, p.Marker.At.Y", new object[] { 7L, 1.0 })]
    [InlineData("return Probe.Gravity, Probe.Limit, Probe.Origin.X", new object[] { 9.5, 40L, 1.0 })]
    [InlineData("return Probe.Mood == Kind.Calm, rawequal(Probe.Mood, Probe.Mood), p.Kind == Kind.Angry", new object[] { true, true, true })]
    [InlineData("return p:Speak(), p:Add(2, 3), Probe.Twice(4)", new object[] { "probe", 5L, 8L })]
    [InlineData("return p:Scale(V(1, 2, 3), 2).Z", new object[] { 6.0 })]
    [InlineData("return p:Greet('you'), p:Greet('x', 2)", new object[] { "hi you", "hi xhi x" })]
    [InlineData("return select('#', p:Touch()), p.Touches", new object[] { 0L, 1L })]
    [InlineData("return p.Missing", new object?[] { null })]
    [InlineData("return coroutine.wrap(function() return p.Pos.X, p.Kind == Kind.Angry, p:Add(1, 1) end)()", new object[] { 1.0, true, 2L })]
    public void Reads_and_calls_give_the_members_values(string chunk, object?[] expected)
    {
        var r = Run(chunk);
        // Results past the expected ones are cut off, while a missing one makes the arrays differ
        // in length and fails. The element types count as well: a Lua integer comes back as long
        // and a float as double, so 7L and 7.0 are not interchangeable in the rows.
        Assert.Equal(expected, r.Take(expected.Length).ToArray());
    }

    [Theory]
    [InlineData("p.Count = 9 return p.Count", 9L)]
    [InlineData("p.Speed = 0.5 return p.Speed", 0.5)]
    [InlineData("p.Alive = false return p.Alive", false)]
    [InlineData("p.Name = 'x' return p.Name", "x")]
    [InlineData("p.Name = nil return p.Name == nil", true)]
    [InlineData("p.Kind = Kind.Calm return p.Kind == Kind.Calm", true)]
    [InlineData("p.Pos = V(7, 8, 9) return p.Pos.Y", 8.0)]
    [InlineData("local v = p.Pos v.X = 5 return v.X", 5.0)]
    [InlineData("p.Other = p return rawequal(p.Other, p)", true)]
    [InlineData("p.Other = nil return p.Other == nil", true)]
    [InlineData("local m = p.Marker m.Id = 3 return m.Id", 3L)]
    [InlineData("Probe.Scratch = 1.5 return Probe.Scratch", 1.5)]
    // Values of other types still reach the bridge, which converts them as it always did.
    [InlineData("p.Other = Probe() p.Other.Count = 4.0 return p.Other.Count", 4L)]
    [InlineData("p.Count = 2.0 return p.Count", 2L)]
    public void A_write_sets_the_member(string chunk, object expected)
    {
        // The member is read back in the same chunk after the write. For p.Count = 2.0 the result
        // must be the integer 2L, since the float is converted when it is stored in an int field.
        Assert.Equal(expected, Run(chunk)[0]);
    }

    [Theory]
    [InlineData("p.Count = 'a'", "Lua/Test/Fast.lua:1: cannot write string to Probe.Count (a number)")]
    [InlineData("p.Pos = 3", "Lua/Test/Fast.lua:1: cannot write number to Probe.Pos (a Vector3)")]
    [InlineData("p.Alive = 1", "Lua/Test/Fast.lua:1: cannot write number to Probe.Alive (a boolean)")]
    [InlineData("p.Cuont = 1", "Lua/Test/Fast.lua:1: Probe has no field or property 'Cuont'; did you mean `Count`?")]
    [InlineData("p:Boom()", "Lua/Test/Fast.lua:1:  InvalidOperationException: boom")]
    [InlineData("p:Add('1', 2)", "Lua/Test/Fast.lua:1: Probe.Add(a: integer, b: integer): argument 1 (a) got string, integer expected")]
    [InlineData("p:Scale(1, 2)", "Lua/Test/Fast.lua:1: Probe.Scale(v: Vector3, f: number): argument 1 (v) got number, Vector3 expected")]
    public void A_refused_write_or_call_fails_as_before(string chunk, string message)
    {
        // The whole message is compared, position included, so the chunk is run directly under a
        // file-style name. The @ is dropped, which leaves Lua/Test/Fast.lua:1 at the front.
        var e = Assert.Throws<LuaException>(() => _host.DoString(chunk, "@Lua/Test/Fast.lua"));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void A_method_that_throws_under_pcall_again_and_again_reports_each_time()
    {
        // Through the bridge's own call first (a fresh object's method is the type's, already served) and the typed
        // one: every call comes back as an error, none ends the process.
        var r = Run("""
            local failures = 0
            for i = 1, 3 * 8 do
              local ok, e = pcall(function() p:Boom() end)
              if not ok then failures = failures + 1 end
              local ok2 = pcall(p.Boom, Probe())
              if not ok2 then failures = failures + 1 end
            end
            return failures
            """);
        // The loop runs 3 * 8 = 24 times with two protected calls in each round, one on p and one
        // on a new Probe, so 48 failures mean that no exception was swallowed.
        Assert.Equal(48L, r[0]);
    }

    [Theory]
    [InlineData("local v = V() return v.X, v.Y, v.Z", new object[] { 0.0, 0.0, 0.0 })]
    [InlineData("local v = V(5) return v.X, v.Y, v.Z", new object[] { 5.0, 5.0, 5.0 })]
    [InlineData("local v = V(1, 2, 3) return v.X, v.Y, v.Z", new object[] { 1.0, 2.0, 3.0 })]
    [InlineData("local v = V(V2(1, 2), 3) return v.X, v.Y, v.Z", new object[] { 1.0, 2.0, 3.0 })]
    [InlineData("local q = Q(0, 0, 0, 1) return q.X, q.W", new object[] { 0.0, 1.0 })]
    [InlineData("local v = V(1, 2, 3) + V(1, 1, 1) return v.X, v.Z", new object[] { 2.0, 4.0 })]
    [InlineData("return V(1, 2, 3) == V(1, 2, 3), tostring(V(1, 2, 3)) == tostring(luanet.get_object_member(p, 'Pos'))", new object[] { true, true })]
    public void Vector_constructors_make_the_structs_values(string chunk, object[] expected)
    {
        // The rows cover no argument (zeros), one number (copied to the three components), three
        // numbers, and a Vector2 with a Z value. V(1, 2, 3) + V(1, 1, 1) is (2, 3, 4), hence 2.0
        // and 4.0 for X and Z. Equality must go by value, because both operands are separate
        // objects.
        Assert.Equal(expected, Run(chunk).Take(expected.Length).ToArray());
    }

    [Fact]
    public void A_class_gives_its_own_type_every_time_it_is_asked()
    {
        // Asks twice for the same class so that a == b checks the repeated lookup, then covers a
        // struct and an enum as well.
        var r = Run("""
            local a, b = luanet.ctype(Probe), luanet.ctype(Probe)
            return a == b, a.Name, luanet.ctype(V).Name, luanet.ctype(Kind).IsEnum
            """);
        Assert.Equal(new object[] { true, "Probe", "Vector3", true }, r.Take(4).ToArray());
    }

    [Fact]
    public void A_vector_passed_back_to_CSharp_is_the_value()
    {
        _host.DoString("p.Pos = V(4, 5, 6) p.Other = Probe() p.Other.Pos = p.Pos", "@test");
        // The environment hands back the C# object itself, so the stored values are checked
        // without another read through Lua.
        var probe = (Probe)_host.Env["p"];
        Assert.Equal(new Vector3(4, 5, 6), probe.Pos);
        Assert.Equal(new Vector3(4, 5, 6), probe.Other!.Pos);
    }

    [Fact]
    public void A_kept_vector_never_changes_when_boxes_are_reused()
    {
        // Many vectors made and dropped, collected, and made again: the boxes go round, the kept ones stay put.
        var r = Run("""
            local kept = {}
            for i = 1, 200 do kept[i] = V(i, -i, 0) end
            for round = 1, 3 do
              for i = 1, 5000 do local v = p.Pos local w = V(i, i, i) end
              collectgarbage('collect')
              collectgarbage('collect')
            end
            for i = 1, 200 do
              if kept[i].X ~= i or kept[i].Y ~= -i then return false, i end
            end
            local a = p.Pos
            p.Pos = V(9, 9, 9)
            return true, a.X, p.Pos.X
            """);
        // a was read before Pos was overwritten, so it must still show 1 while a new read shows 9.
        // The leading true says that the 200 kept vectors came through three rounds of 5000
        // iterations, each making two throwaway vectors.
        Assert.Equal(new object[] { true, 1.0, 9.0 }, r);
        var pool = _host.FastMembers.Vector3s;
        // Free boxes exist only if the collected vectors gave theirs back. Without this check, a
        // pool that never reused anything would also pass the value checks above.
        Assert.True(pool.FreeCount > 0);
        int grown = pool.Count;
        // A round makes 1000 vectors here, against 10000 in a round before, so the free boxes are
        // enough and the pool must not grow. The collections return them before the next round
        // starts.
        Run("for round = 1, 3 do for i = 1, 1000 do local v = p.Pos end collectgarbage('collect') collectgarbage('collect') end");
        Assert.Equal(grown, pool.Count);
    }
}
