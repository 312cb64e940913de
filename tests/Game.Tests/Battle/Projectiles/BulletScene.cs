/*
 * Builds the scenes the bullet tests run in and records what a bullet raises. A test class calls
 * Reset from its constructor, adds objects through the factory methods, wraps the bullet in a
 * BulletLog, calls Init with a parameter set and then steps frames. The engine, logger and random
 * generator are static, so objects and messages carry over between tests unless Reset runs first.
 */
using System.Numerics;
using GearHawks.Engine;

namespace GearHawks.Game.Tests.Battle.Projectiles;

/// <summary>A small battle room for bullet tests: walls, pawns and bullets, stepped frame by frame.</summary>
internal static class BulletScene
{
    /// <summary>
    /// Expected positions in the tests are worked out from this frame time: speed 10 gives 0.2
    /// units a frame. Changing it shifts those numbers and the frame counts.
    /// </summary>
    public const float Dt = 0.02f;
    /// <summary>
    /// Masks hold one bit per layer, so several are joined with a bitwise or.
    /// </summary>
    public const int MonsterMask = 1 << Layer.Monster;
    public const int WallMask = 1 << Layer.TileWall;

    public static void Reset()
    {
        EngineRuntime.Reset(new ManualClock());
        Logger.ClearPending();
        // The fixed seed makes random draws repeat from run to run.
        GameRandom.InitState(7);
    }

    public static void Step(int frames = 1)
    {
        // A count of zero steps nothing, which tests rely on when they pass a computed number of
        // frames.
        for (int i = 0; i < frames; i++) EngineRuntime.Step(Dt);
    }

    /// <summary>An axis-aligned box from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static GameObject Wall(Vector3 min, Vector3 max, int layer = Layer.TileWall)
    {
        var go = new GameObject("wall") { Layer = layer };
        // The box is held as centre and size: z from 10 to 11 becomes centre 10.5 and size 1. Each
        // part of min must not exceed that of max, or the size turns negative.
        go.Transform.Position = (min + max) * 0.5f;
        var box = go.AddComponent<BoxCollider>();
        box.Size = max - min;
        return go;
    }

    /// <summary>A pawn with a sphere body of <paramref name="radius"/>.</summary>
    public static PawnScript Pawn(int id, Vector3 position, string type = PawnType.Monster, float radius = 0.5f, int layer = Layer.Monster)
    {
        // Layer and PawnType are set separately, so a scene pawn needs both arguments changed.
        var go = new GameObject("pawn" + id) { Layer = layer };
        go.Transform.Position = position;
        // The position is the sphere's centre, so a beam along Z meets a pawn at z = 3 with radius
        // 0.5 at 2.5.
        go.AddComponent<SphereCollider>().Radius = radius;
        var pawn = go.AddComponent<PawnScript>();
        pawn.PawnType = type;
        pawn.PawnID = id;
        return pawn;
    }

    public static BulletScript Bullet(Vector3 position, bool withCollider = false)
    {
        var go = new GameObject("bullet") { Layer = Layer.Bullet };
        go.Transform.Position = position;
        // The collider is added before the script, so it is already there when the script is
        // attached. The bullet has no flight until the caller runs Init.
        if (withCollider) go.AddComponent<SphereCollider>();
        return go.AddComponent<BulletScript>();
    }

    /// <summary>
    /// Radius stays 0, which Init turns into 0.4. Pierce, Pass and the bounce counts stay unset, so
    /// the first hit ends the flight unless the caller changes them.
    /// </summary>
    public static BulletScriptParam Straight(Vector3 dir, float speed = 10f, int mask = MonsterMask | WallMask, float maxDistance = 100f) => new()
    {
        FlyType = 1,
        Direction = dir,
        Speed = speed,
        MaxDistance = maxDistance,
        TargetLayerMask = mask,
    };

    /// <summary>A bullet of <paramref name="flyType"/> aimed at <paramref name="target"/>.</summary>
    public static BulletScriptParam AtTarget(int flyType, Vector3 target, float speed, int mask = MonsterMask | WallMask, float maxDistance = 1000f) => new()
    {
        FlyType = flyType,
        Direction = Vector3.UnitZ,
        TargetPosition = target,
        Speed = speed,
        MaxDistance = maxDistance,
        TargetLayerMask = mask,
    };

    /// <summary>Steps until the bullet first raises <c>onMoveEnd</c> (at most <paramref name="limit"/> frames); the frames stepped.</summary>
    public static int StepUntilEnd(BulletLog log, int limit = 1000)
    {
        // The frame that raises the end is counted, and a log that already holds an end gives 0. A
        // result equal to the limit may mean that no end came, so callers check the log as well.
        int frames = 0;
        while (log.MoveEnds.Count == 0 && frames < limit)
        {
            Step();
            frames++;
        }
        return frames;
    }

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

/// <summary>Everything a bullet raised, in order.</summary>
internal sealed class BulletLog
{
    public readonly List<BulletHitInfo> Hits = [];
    public readonly List<Vector3> MoveEnds = [];
    public readonly List<(Vector3 Origin, int PawnID)> Passes = [];
    public readonly List<int> HitBullets = [];
    public readonly List<(Vector3 Origin, Vector3 Dir, int Count)> Bounces = [];
    /// <summary>
    /// Holds one text per event across the event kinds, such as "hit 0" for a wall, so a single
    /// comparison covers both order and completeness.
    /// </summary>
    public readonly List<string> Order = [];

    /// <summary>
    /// Must run before the events of interest, as nothing raised earlier is recovered. Each handler
    /// fills its typed list and Order together, so the two stay in step.
    /// </summary>
    public BulletLog(BulletScript bullet)
    {
        bullet.onHit.Add(h => { Hits.Add(h); Order.Add("hit " + h.PawnID); });
        bullet.onMoveEnd.Add(p => { MoveEnds.Add(p); Order.Add("end"); });
        bullet.onPass.Add((o, id) => { Passes.Add((o, id)); Order.Add("pass " + id); });
        bullet.onHitBullet.Add((id, _, _) => { HitBullets.Add(id); Order.Add("bullet " + id); });
        bullet.onBounce.Add((o, d, n) => { Bounces.Add((o, d, n)); Order.Add("bounce " + n); });
    }

    public int[] HitIDs => [.. Hits.Select(h => h.PawnID)];
}
