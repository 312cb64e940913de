using System.Numerics;
using GearHawks.Engine.Scripting;

namespace GearHawks.Engine.Tests.Scripting;

/// <summary>Errors of the object bridge name what was wrong: the method's parameters and the argument, the member.</summary>
public sealed class BridgeErrorTests : IDisposable
{
    private readonly LuaHost _host = new();

    public BridgeErrorTests()
    {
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

    public sealed class Mover
    {
        public void MoveSineToDir(float time, Vector3 dir, float speed, int collideLayerMask) { }
        public void Turn(float angle) { }
        public void Turn(Vector3 towards, bool instant) { }
        public static float Scale(float value, int times) => value * times;
    }

    public struct Record
    {
        public Vector3 Direction;
        public float Speed;
        public int ID;
    }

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
    public void A_failed_bridge_call_names_what_was_wrong(string chunk, string message)
    {
        var e = Assert.Throws<LuaException>(() => _host.DoString(chunk, "@Lua/Test/Bridge.lua"));
        Assert.Equal(message, e.Message);
    }
}
