using System.Numerics;
using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>Spins a model on the upgrade screen: half a degree about its own up axis every frame.</summary>
public class TankUpgradeScript : Behaviour
{
    private Transform? _transform;
    private Vector3 _vector3 = new(0f, 0.5f, 0f);

    public override void Start() => _transform = Transform;

    public override void Update() => _transform?.Rotate(_vector3, Space.Self);
}
