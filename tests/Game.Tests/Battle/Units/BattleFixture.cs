/*
 * Builds the objects that battle unit tests share and steps the engine in fixed frames. A test
 * calls Reset first, since the engine, the random source and BattleData are static and carry over
 * between tests, then places walls, monsters or a tank, and moves time on with Frames.
 */
using System.Numerics;
using GearHawks.Engine;

namespace GearHawks.Game.Tests.Battle.Units;

/// <summary>Small battle scenes: walls, monsters and the tank.</summary>
internal static class BattleFixture
{
    /// <summary>
    /// 50 frames make one second, and tests work out their frame counts from this, so changing it
    /// shifts their timings.
    /// </summary>
    public const float Dt = 0.02f; // seconds per test frame
    public const int WallMask = 1 << Layer.TileWall;
    /// <summary>
    /// StaticBlockLayer is already a bit mask, so it is not shifted as TileWall is above.
    /// </summary>
    public const int BlockMask = Layer.StaticBlockLayer;

    public static void Reset()
    {
        EngineRuntime.Reset(new ManualClock());
        // A fixed seed makes the random draws the same in each run.
        GameRandom.InitState(1);
        BattleData.MoveEventInterval = 0.5f;
    }

    /// <summary>A box of the given layer; <paramref name="center"/> and <paramref name="size"/> in world units.</summary>
    public static GameObject Wall(Vector3 center, Vector3 size, int layer = Layer.TileWall, float yaw = 0f)
    {
        var go = new GameObject("wall") { Layer = layer };
        go.Transform.Position = center;
        go.Transform.Rotation = Quat.Euler(0f, yaw, 0f);
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    /// <summary>A wall across the x axis whose near face is at x = <paramref name="faceX"/>.</summary>
    public static GameObject WallAtX(float faceX, int layer = Layer.TileWall)
        => Wall(new Vector3(faceX + 0.5f, 1f, 0f), new Vector3(1f, 2f, 20f), layer);

    /// <summary>
    /// The position is at the feet: the capsule, 2 high and centred at 1, stands on it. The one
    /// radius goes to both the collider and the pawn, so the two agree.
    /// </summary>
    public static MonsterScript Monster(Vector3 position, float radius = 0.5f, int blockMask = BlockMask, bool movable = true, string name = "monster")
    {
        var go = new GameObject(name) { Layer = Layer.Monster };
        go.Transform.Position = position;
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.Radius = radius;
        capsule.Height = 2f;
        capsule.Center = new Vector3(0f, 1f, 0f);
        var pawn = go.AddComponent<PawnScript>();
        pawn.PawnType = PawnType.Monster;
        pawn.Init(radius);
        var m = go.AddComponent<MonsterScript>();
        m.Init(movable, null, blockMask);
        return m;
    }

    /// <summary>
    /// Has the same size as a default monster, radius 0.5, but carries a CharacterController in
    /// place of a capsule.
    /// </summary>
    public static MasterScript Tank(Vector3 position)
    {
        var go = new GameObject("tank") { Layer = Layer.Player };
        go.Transform.Position = position;
        var cc = go.AddComponent<CharacterController>();
        cc.Radius = 0.5f;
        cc.Height = 2f;
        cc.Center = new Vector3(0f, 1f, 0f);
        var pawn = go.AddComponent<PawnScript>();
        pawn.PawnType = PawnType.Player;
        pawn.Init(0.5f);
        var master = go.AddComponent<MasterScript>();
        master.Init(null, null);
        return master;
    }

    public static void Frames(int n)
    {
        for (int i = 0; i < n; i++) EngineRuntime.Step(Dt);
    }
}
