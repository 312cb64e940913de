using System.Numerics;
using GearHawks.Engine;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game.Bench.Battle;

/// <summary>
/// Fills a square room with bullets for the frame benchmarks: every other one straight, the rest tracking a monster,
/// in random directions at knee height. They pierce monsters and bounce off the walls for ever, so a scene stays in
/// steady state and every frame does the full work of every bullet.
/// </summary>
internal static class BulletSwarm
{
    public static void Spawn(int count, float room, IReadOnlyList<GameObject> targets, GameRandom random, LuaCallable? listen = null)
    {
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject("bullet" + i) { Layer = Layer.Bullet };
            go.Transform.Position = new Vector3(random.Range(-room + 1f, room - 1f), 0.5f, random.Range(-room + 1f, room - 1f));
            var bullet = go.AddComponent<BulletScript>();
            float angle = random.Range(0f, 360f);
            bool track = (i & 1) == 1;
            bullet.Init(new BulletScriptParam
            {
                ID = i + 1,
                FlyType = track ? 8 : 1,
                FlyParam1 = track ? 120f : 0f,
                Direction = Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * MathF.PI / 180f)),
                Speed = 20f,
                MaxDistance = 1e9f,
                TargetLayerMask = (1 << Layer.Monster) | (1 << Layer.TileWall),
                BounceCount = int.MaxValue,
                Pierce = true,
            });
            if (track && targets.Count > 0) bullet.SetTrackTarget(targets[i % targets.Count]);
            if (listen is not null && !listen.TryCall(bullet, out var error)) throw new InvalidOperationException(error.Message);
        }
    }
}
