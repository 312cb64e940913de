using System.Numerics;
using GearHawks.Engine;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game.Bench.Battle;

/// <summary>
/// The battle frame of <see cref="BattleFrameScene"/> with its rules in Lua, as a battle runs them: a script listens
/// to every bullet's <c>onHit</c> and <c>onMoveEnd</c> and every monster's <c>onMoveEnd</c>, applies damage, kills
/// monsters and respawns them from a pool at the gates, fires pooled bullets from the tank and from the spitters
/// (every tenth monster) through its per-frame <c>Update</c>, and writes the HUD each frame. The bullets do not pierce:
/// each ends at its first monster, wall or the tank and goes back to the pool, so the script fires all the time.
/// </summary>
internal sealed class ScriptedBattleScene : IDisposable
{
    private readonly UnitsBattleScene _units;
    private LuaHost? _host;

    public ScriptedBattleScene(int monsters, int bullets)
    {
        _units = new UnitsBattleScene(monsters);
        BulletCount = bullets;
    }

    public int MonsterCount => _units.MonsterCount;

    public int BulletCount { get; }

    public ScriptedBattleHud Hud { get; } = new();

    /// <summary>The scene's script environment, once built.</summary>
    public LuaHost? Host => _host;

    /// <summary>As long as the unscripted scene's: the crowd round the tank has formed and every pool has grown.</summary>
    public int WarmupFrames
    {
        get
        {
            float farthest = _units.Half * MathF.Sqrt(2f) + 5f;
            return (int)MathF.Ceiling(farthest / UnitsBattleScene.MonsterSpeed / UnitsBattleScene.FrameTime) + 3600;
        }
    }

    public void Build()
    {
        _units.Build();
        _host = new LuaHost();
        _host.RegisterAssembly(typeof(Vector3).Assembly);
        _host.RegisterAssembly(typeof(GameObject).Assembly);
        _host.RegisterAssembly(typeof(BulletScript).Assembly);
        _host.RegisterAssembly(typeof(ScriptedBattleHud).Assembly);
        _host.DoString(ScriptedBattleScript.Source, "@Lua/Bench/ScriptedBattle.lua");

        var bullets = new BulletScript[BulletCount];
        for (int i = 0; i < bullets.Length; i++)
        {
            var go = new GameObject("bullet" + i) { Layer = Layer.Bullet };
            go.Transform.Position = new Vector3(0f, -50f, 0f);
            bullets[i] = go.AddComponent<BulletScript>();
        }
        var monsters = new MonsterScript[_units.Monsters.Length];
        var pawns = new PawnScript[monsters.Length];
        for (int i = 0; i < monsters.Length; i++)
        {
            monsters[i] = _units.Monsters[i].GetComponent<MonsterScript>()!;
            pawns[i] = _units.Monsters[i].GetComponent<PawnScript>()!;
        }

        using (var setup = _host.GetFunction("Setup")!)
        {
            if (!setup.TryCall(new ScriptedBattleRig(_units.Tank, monsters, pawns, bullets, _units.Half), Hud, out var error))
                throw new InvalidOperationException(error.Message);
        }
        var updater = new GameObject("lua").AddComponent<LuaUpdater>();
        updater.OnInit(_host);
    }

    public void Frame() => _units.Frame();

    public void Dispose()
    {
        _host?.Dispose();
        _host = null;
    }
}

/// <summary>What the scripted battle's <c>Setup</c> is handed: the tank, the monsters, the bullet pool and the room.</summary>
public sealed class ScriptedBattleRig(MasterScript tank, MonsterScript[] monsters, PawnScript[] pawns, BulletScript[] bullets, float half)
{
    public MasterScript Tank { get; } = tank;
    public MonsterScript[] Monsters { get; } = monsters;
    public PawnScript[] Pawns { get; } = pawns;
    public BulletScript[] Bullets { get; } = bullets;
    public float Half { get; } = half;
}
