using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// A display scene of tank and monster models. A primary click plays every model's attack (or walk, after a
/// secondary click toggled the mode).
/// </summary>
public class ExhibitionScript : Behaviour
{
    private const string TurretPath = "Turret";

#pragma warning disable IDE1006 // script-facing name
    /// <summary>Parent of the tank models.</summary>
    public Transform? masterNode;
    /// <summary>Parent of the monster models.</summary>
    public Transform? monsterNode;
#pragma warning restore IDE1006

    private readonly List<MasterAnim> _masterAnims = [];
    private readonly List<MonsterAnim> _monsterAnims = [];
    private bool _isAttack = true;

    /// <summary>Whether a click plays the attack (else the walk).</summary>
    public bool IsAttack => _isAttack;

    public override void Start()
    {
        _masterAnims.Clear();
        _monsterAnims.Clear();
        if (!EngineObject.IsNull(masterNode))
            for (int i = 0; i < masterNode!.ChildCount; i++)
            {
                var model = masterNode.GetChild(i).GameObject;
                _masterAnims.Add(new MasterAnim(model, AddTurret(model)));
            }
        if (!EngineObject.IsNull(monsterNode))
            for (int i = 0; i < monsterNode!.ChildCount; i++)
            {
                var model = monsterNode.GetChild(i).GameObject;
                _monsterAnims.Add(new MonsterAnim(model, AddTurret(model)));
            }
    }

    private static TurretScript AddTurret(GameObject model)
    {
        var turret = model.AddComponent<TurretScript>();
        turret.Init(TurretPath, true);
        return turret;
    }

    public override void Update()
    {
        if (Input.GetMouseButtonDown(0))
        {
            foreach (var a in _masterAnims)
            {
                if (_isAttack) a.Attack("Attack", 0.5f, 1f);
                else a.Walk(true);
            }
            foreach (var a in _monsterAnims)
            {
                if (_isAttack) a.Attack("Attack", 0.5f, 1f);
                else a.Walk(true, 1f);
            }
        }
        else if (Input.GetMouseButtonDown(1))
        {
            _isAttack = !_isAttack;
        }
    }
}
