/*
 * Runs small Lua chunks against .NET types through LuaHost and compares whole error messages, then
 * checks that correct writes still work. The constructor imports the nested types and creates the
 * globals the chunks use: Mover, Record, V, mover and record. Each test gets its own host, so
 * changes to those globals do not reach the next one. Type, member and parameter names are part of
 * the expected texts, so renaming one here breaks the cases that quote it.
 */
using System.Numerics;
using GearHawks.Engine.Scripting;

namespace GearHawks.Engine.Tests.Scripting;

/// <summary>Errors of the object bridge name what was wrong: the method's parameters and the argument, the member.</summary>
public sealed class BridgeErrorTests : IDisposable
{
    private readonly LuaHost _host = new();

    public BridgeErrorTests()
    {
        // Must come before the imports below, which look up types nested in this test class; a
        // nested type is named with a plus sign.
        _host.RegisterAssembly(typeof(BridgeErrorTests).Assembly);
        _host.DoString("""
            Mover = luanet.import_type('GearHawks.Engine.Tests.Scripting.BridgeErrorTests+Mover')
            Record = luanet.import_type('GearHawks.Engine.Tests.Scripting.BridgeErrorTests+Record')
            V = luanet.import_type('System.Numerics.Vector3')
            mover = Mover()
            record = Record()
            """);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The bodies are empty because the failing calls are judged by signature alone. In the
    /// messages float appears as number and int as integer.
    /// </summary>
    public sealed class Mover
    {
        public void MoveSineToDir(float time, Vector3 dir, float speed, int collideLayerMask) { }
        public void Turn(float angle) { }
        /// <summary>
        /// The overloads differ in their number of parameters, so a call with two arguments is
        /// explained against this one.
        /// </summary>
        public void Turn(Vector3 towards, bool instant) { }
        /// <summary>
        /// Static, so Lua calls it with a dot on the imported type, where the other methods take a
        /// colon on an object.
        /// </summary>
        public static float Scale(float value, int times) => value * times;
    }

    /// <summary>
    /// The fields cover the kinds of value a write has to convert. Although this is a struct, a
    /// write from Lua changes the value the global holds, as the later reads show.
    /// </summary>
    public struct Record
    {
        public Vector3 Direction;
        public float Speed;
        public int ID;
        public bool Loop;
        public string Name;
        public Mover Owner;
        public DayOfWeek Day;
    }

    /// <summary>
    /// The cases go from wrong arguments through unknown members to writes of the wrong type.
    /// Arguments are counted without the object before the colon, so 'x' in the first case is
    /// argument 2. A name is suggested only when one is close: Sped leads to Speed, Colour to
    /// nothing. The last chunk fails on its second line to show that the line number is counted.
    /// </summary>
    [Theory]
    [InlineData("mover:MoveSineToDir(1, 'x', 2, 3)",
        "Lua/Test/Bridge.lua:1: Mover.MoveSineToDir(time: number, dir: Vector3, speed: number, collideLayerMask: integer): argument 2 (dir) got string, Vector3 expected")]
    [InlineData("mover:MoveSineToDir(1, V(1, 0, 0), {}, 3)",
        "Lua/Test/Bridge.lua:1: Mover.MoveSineToDir(time: number, dir: Vector3, speed: number, collideLayerMask: integer): argument 3 (speed) got table, number expected")]
    [InlineData("mover:MoveSineToDir(1)",
        "Lua/Test/Bridge.lua:1: no Mover.MoveSineToDir takes 1 argument (number); it takes Mover.MoveSineToDir(time: number, dir: Vector3, speed: number, collideLayerMask: integer)")]
    [InlineData("Mover.Scale('a', 2)",
        "Lua/Test/Bridge.lua:1: Mover.Scale(value: number, times: integer): argument 1 (value) got string, number expected")]
    [InlineData("mover:Turn(V(0, 0, 1), 'now')",
        "Lua/Test/Bridge.lua:1: Mover.Turn(towards: Vector3, instant: boolean): argument 2 (instant) got string, boolean expected")]
    [InlineData("record.Dir = V(0, 0, 1)",
        "Lua/Test/Bridge.lua:1: Record has no field or property 'Dir'; did you mean `Direction`?")]
    [InlineData("record.Sped = 2",
        "Lua/Test/Bridge.lua:1: Record has no field or property 'Sped'; did you mean `Speed`?")]
    [InlineData("record.Colour = 2",
        "Lua/Test/Bridge.lua:1: Record has no field or property 'Colour'")]
    [InlineData("record.Speed = 'fast'", "Lua/Test/Bridge.lua:1: cannot write string to Record.Speed (a number)")]
    [InlineData("record.Speed = {}", "Lua/Test/Bridge.lua:1: cannot write table to Record.Speed (a number)")]
    [InlineData("record.ID = true", "Lua/Test/Bridge.lua:1: cannot write boolean to Record.ID (a number)")]
    [InlineData("record.Loop = 1", "Lua/Test/Bridge.lua:1: cannot write number to Record.Loop (a boolean)")]
    [InlineData("record.Direction = 5", "Lua/Test/Bridge.lua:1: cannot write number to Record.Direction (a Vector3)")]
    [InlineData("record.Owner = 'me'", "Lua/Test/Bridge.lua:1: cannot write string to Record.Owner (a Mover)")]
    [InlineData("record.Name = {}", "Lua/Test/Bridge.lua:1: cannot write table to Record.Name (a string)")]
    [InlineData("local r = Record()\nr.Speed = 'x'", "Lua/Test/Bridge.lua:2: cannot write string to Record.Speed (a number)")]
    public void A_failed_bridge_call_names_what_was_wrong(string chunk, string message)
    {
        // In Lua a leading @ marks the chunk name as a file name; the message shows it without the
        // sign.
        var e = Assert.Throws<LuaException>(() => _host.DoString(chunk, "@Lua/Test/Bridge.lua"));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void Writes_of_the_right_type_still_go_through()
    {
        // Nil is accepted for the string field, and the enum field takes a plain number. The last
        // line copies the results into Lua globals, where Evaluate can read them.
        _host.DoString("""
            record.Speed = 2.5
            record.ID = 7
            record.Loop = true
            record.Name = 'north'
            record.Name = nil
            record.Direction = V(1, 0, 0)
            record.Owner = mover
            record.Day = 3
            speed, id, x, same = record.Speed, record.ID, record.Direction.X, record.Owner == mover
            """);
        Assert.Equal(2.5, _host.Evaluate("return speed"));
        // An int field arrives as a Lua integer and comes back as a long, while float values come
        // back as double.
        Assert.Equal(7L, _host.Evaluate("return id"));
        Assert.Equal(1.0, _host.Evaluate("return x"));
        // The object read from the field compares equal in Lua to the one written.
        Assert.Equal(true, _host.Evaluate("return same"));
    }
}
