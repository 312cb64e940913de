/*
 * Populates a battle room through Spawn, which creates bullets, then lasers, then lines. Bullets
 * that are fired again and lines restart themselves through handlers on onMoveEnd, so the caller
 * only has to step the engine afterwards. One GameRandom supplies the random numbers for both the
 * set-up and these later restarts, so changing the order or number of draws changes the scene that
 * follows.
 */
using System.Numerics;
using GearHawks.Engine;

namespace GearHawks.Game.Bench.Battle;

/// <summary>
/// Fills a battle room with bullets of all eleven flights (the ten flight types and the return flight), in equal
/// shares, plus lasers on turning muzzles and drawn lines. Bullets whose flight ends (shells, bombs, missiles, the
/// curved and returning ones) are fired again at once from a new random place, as a battle keeps firing; the straight
/// and tracking ones bounce and pierce for ever, and the chains, laser shots, flame bursts and lasers act every frame.
/// </summary>
internal static class AllFlightsSwarm
{
    /// <summary>The eleven flights: the ten flight types, then 0 for the return flight.</summary>
    private static readonly int[] Flights = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 0];

    private const int MonsterMask = 1 << Layer.Monster;
    private const int HitMask = MonsterMask | (1 << Layer.TileWall);

    public static void Spawn(int bullets, int lasers, int lines, float room, IReadOnlyList<GameObject> monsters, GameRandom random)
    {
        // Flights are dealt in rotation: 1000 bullets make 90 full rounds of eleven and 10 over,
        // so the return flight, last in the table, gets 90 and the others 91.
        for (int i = 0; i < bullets; i++) Bullet(i, Flights[i % Flights.Length], room, monsters, random);
        for (int i = 0; i < lasers; i++) Laser(i, room, random);
        for (int i = 0; i < lines; i++) Line(i, room, random);
    }

    /// <summary>
    /// Here room is half the side length, and points stay one unit inside it: 30 gives x and z
    /// between -29 and 29.
    /// </summary>
    private static Vector3 RandomPoint(float room, GameRandom random, float y)
        => new(random.Range(-room + 1f, room - 1f), y, random.Range(-room + 1f, room - 1f));

    private static Vector3 RandomDirection(GameRandom random)
    {
        // A level unit vector; angle 0 points along +z and a quarter turn along +x.
        float angle = random.Range(0f, MathF.PI * 2f);
        return new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle));
    }

    private static void Bullet(int index, int flight, float room, IReadOnlyList<GameObject> monsters, GameRandom random)
    {
        var go = new GameObject("bullet" + index) { Layer = Layer.Bullet };
        var bullet = go.AddComponent<BulletScript>();
        // Bullets share monsters once the index passes the list's end; the list must not be empty,
        // as the remainder divides by its count.
        var monster = monsters[index % monsters.Count];
        // Flights 1 and 8 are set up to keep flying, and 4, 5 and 6 are also left out, so those
        // five are fired just once.
        bool again = flight is 0 or 2 or 3 or 7 or 9 or 10;

        // Reuses the same object and component for each shot but builds a new parameter object, so
        // the switch starts from the same defaults.
        void Fire()
        {
            go.Transform.Position = RandomPoint(room, random, flight == 2 ? 1f : 0.5f);
            // The monster may have died since the last shot, so a random floor point stands in for
            // it.
            var target = monster.IsAlive ? monster.Transform.Position : RandomPoint(room, random, 0f);
            var p = new BulletScriptParam
            {
                ID = index + 1,
                FlyType = flight,
                Direction = RandomDirection(random),
                TargetPosition = target,
                Speed = 15f,
                MaxDistance = 40f,
                TargetLayerMask = HitMask,
            };
            switch (flight)
            {
                // The huge distance and bounce count keep these bullets in flight; the two cases
                // differ only in FlyParam1 and in the track target set after Init.
                case 1 or 8:
                    p.FlyParam1 = flight == 8 ? 120f : 0f;
                    p.Speed = 20f;
                    p.MaxDistance = 1e9f;
                    p.BounceCount = int.MaxValue;
                    p.Pierce = true;
                    break;
                case 3:
                    p.FlyParam1 = 0.3f;
                    p.Speed = 40f;
                    p.TargetLayerMask = 0;
                    break;
                case 4:
                    // Aims 8 units from the bullet's new position, replacing the monster's
                    // position chosen above.
                    p.TargetPosition = go.Transform.Position + RandomDirection(random) * 8f;
                    p.TargetLayerMask = MonsterMask;
                    break;
                case 5:
                    p.MaxDistance = 20f;
                    p.TargetLayerMask = MonsterMask;
                    break;
                case 6:
                    p.Speed = 0f;
                    p.MaxDistance = 8f;
                    p.TargetLayerMask = MonsterMask;
                    break;
                case 7:
                    p.FlyParam1 = 60f;
                    p.FlyParam2 = 120f;
                    break;
                case 9:
                    p.FlyParam1 = 4f;
                    p.FlyParam2 = 1.5f;
                    break;
            }
            bullet.Init(p);
            if (flight == 0) bullet.Return(monster.Transform);
            else if (flight == 8) bullet.SetTrackTarget(monster);
        }

        Fire();
        // Subscribed once, outside Fire, so a repeated shot doesn't add another handler.
        if (again) bullet.onMoveEnd.Add(_ => Fire());
    }

    private static void Laser(int index, float room, GameRandom random)
    {
        var muzzle = new GameObject("laserMuzzle" + index);
        muzzle.Transform.Position = RandomPoint(room, random, 1f);
        // The look-at point is one unit away at the same height, so the muzzle starts level.
        muzzle.Transform.LookAt(muzzle.Transform.Position + RandomDirection(random));
        muzzle.AddComponent<Spinner>().DegreesPerSecond = random.Range(-60f, 60f);
        var go = new GameObject("laser" + index);
        var fx = new GameObject("beam");
        fx.Transform.SetParent(go.Transform, false);
        go.AddComponent<LaserScript>().Init(muzzle, fx, new LaserParam { Time = 1e9f, TargetLayerMask = MonsterMask });
    }

    private static void Line(int index, float room, GameRandom random)
    {
        var muzzle = new GameObject("lineMuzzle" + index);
        muzzle.Transform.Position = RandomPoint(room, random, 1f);
        var go = new GameObject("line" + index);
        var lineFx = new GameObject("line");
        lineFx.Transform.SetParent(go.Transform, false);
        var point = new GameObject("point");
        var tail = new GameObject("tail");
        var line = go.AddComponent<DrawLineScript>();
        // Shared by each redraw of this line; Draw changes only the origin and direction.
        var param = new DrawLineParam { WaitTime = 0.2f, DrawTime = 2f, DrawDis = 10f, TargetLayerMask = MonsterMask };

        void Draw()
        {
            param.Origin = RandomPoint(room, random, 0.5f);
            param.Dir = RandomDirection(random);
            line.Init(muzzle, lineFx, point, tail, param);
        }

        Draw();
        line.onMoveEnd.Add(Draw);
    }

    /// <summary>Turns its object about the up axis, so a laser on it sweeps the room.</summary>
    private sealed class Spinner : Behaviour
    {
        public float DegreesPerSecond;

        public override void Update()
        {
            var t = Transform;
            // Multiplying on the left turns about the world's up axis, whatever the current
            // rotation. Scaling by the frame time keeps the speed independent of frame rate: 60
            // degrees per second over 1/60 s is 1 degree, about 0.0175 radians.
            t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, DegreesPerSecond * Time.DeltaTime * MathF.PI / 180f) * t.Rotation;
        }
    }
}
