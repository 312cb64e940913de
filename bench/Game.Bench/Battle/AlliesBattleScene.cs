using System.Numerics;
using GearHawks.Engine;
using GearHawks.Game;

namespace GearHawks.Game.Bench.Battle;

/// <summary>
/// The whole battle frame of <see cref="BattleFrameScene"/>, optionally with the allies and the huge boss added:
/// wingmen following the tank in formation and aiming at monsters with their turrets, guardians circling the tank and
/// sweeping the crowd at every physics step, and a huge boss walking to and fro along the room's x axis with monsters
/// riding on its anchors.
/// </summary>
internal sealed class AlliesBattleScene
{
    private readonly BattleFrameScene _battle;
    private readonly bool _allies;

    public const int Wingmen = 4;
    public const int Guardians = 3;
    public const int Riders = 20;

    /// <summary>Reports of the guardians since the scene was built.</summary>
    public static int GuardianHits;

    public AlliesBattleScene(int monsters, int bullets, bool allies)
    {
        _battle = new BattleFrameScene(monsters, bullets);
        _allies = allies;
    }

    public int WarmupFrames => _battle.WarmupFrames;

    public void Build()
    {
        _battle.Build();
        GuardianHits = 0;
        if (!_allies) return;
        var units = _battle.Units;
        AddAllies(units.Tank, units.Monsters, units.Half);
    }

    /// <summary>Adds the wingmen (aiming at some of <paramref name="monsters"/>), the guardians and the boss with its riders.</summary>
    internal static void AddAllies(MasterScript tank, GameObject[] monsters, float half)
    {
        for (int i = 0; i < Wingmen; i++) MakeWingman(tank, i + 1, monsters[i * 7 % monsters.Length]);
        for (int i = 0; i < Guardians; i++)
        {
            var go = new GameObject("guardian") { Layer = Layer.Guardian };
            var g = go.AddComponent<GuardianScript>();
            g.Init(tank.Transform);
            g.StartFunc(1 << Layer.Monster);
            g.Rotate(Guardians, i + 1);
            g.onHit.Add(static (_, _, _) => GuardianHits++);
        }
        MakeBoss(half);
    }

    private static void MakeWingman(MasterScript tank, int index, GameObject aimAt)
    {
        var go = new GameObject("wingman") { Layer = Layer.Wingman };
        go.Transform.Position = tank.Transform.Position + new Vector3(index, 0f, -3f);
        var gun = new GameObject("Gun");
        gun.Transform.SetParent(go.Transform, false);
        gun.Transform.LocalPosition = new Vector3(0f, 1.3f, 0f);
        var muzzle = new GameObject("Muzzle");
        muzzle.Transform.SetParent(gun.Transform, false);
        muzzle.Transform.LocalPosition = new Vector3(0f, 0f, 0.6f);
        var turret = go.AddComponent<TurretScript>();
        turret.Init("Gun", true);
        turret.StartAim(aimAt);
        var w = go.AddComponent<WingmanScript>();
        w.Init(turret, index, 0);
        w.StartAim(aimAt);
        w.StartFollow(tank.GameObject, 0.1f, true, 1f);
    }

    private static void MakeBoss(float half)
    {
        var go = new GameObject("boss") { Layer = Layer.Monster };
        go.Transform.Position = new Vector3(0f, 0f, half - 3f);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(10f, 3f, 2.4f);
        box.Center = new Vector3(0f, 1.5f, 0f);
        var boss = go.AddComponent<HugeBossScript>();
        boss.monster = new GameObject?[Riders];
        var riders = new MonsterScript[Riders];
        for (int i = 0; i < Riders; i++)
        {
            var anchor = new GameObject("seat" + i);
            anchor.Transform.SetParent(go.Transform, false);
            anchor.Transform.LocalPosition = new Vector3(-4.75f + i % 10, 3f, i < 10 ? -0.6f : 0.6f);
            boss.monster[i] = anchor;

            var rider = new GameObject("rider") { Layer = Layer.Monster };
            var capsule = rider.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.4f;
            capsule.Height = 1.6f;
            capsule.Center = new Vector3(0f, 0.8f, 0f);
            var pawn = rider.AddComponent<PawnScript>();
            pawn.PawnType = PawnType.Monster;
            pawn.Init(0.4f);
            riders[i] = rider.AddComponent<MonsterScript>();
            riders[i].Init(true, null, Layer.StaticBlockLayer);
        }
        boss.Init();
        for (int i = 0; i < Riders; i++) riders[i].FollowAnchor(boss.GetMonsterAnchor(i));
        boss.MoveX(1e6f, 3f, bounce: true);
    }

    public void Frame() => _battle.Frame();
}
