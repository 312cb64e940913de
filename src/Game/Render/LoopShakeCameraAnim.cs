using System.Numerics;
using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// The looping camera shake: jitters the "Shake" object to a new random point of the xy disc of radius range every
/// frame until stopped. Without a camera root it never runs.
/// </summary>
public sealed class LoopShakeCameraAnim
{
    private readonly Transform? _cameraShakeTrans;
    private bool _over;
    private float _range;

    public LoopShakeCameraAnim()
    {
        _cameraShakeTrans = CameraShakeRig.FindShake();
        _over = _cameraShakeTrans is not null;
    }

    /// <summary>True while no jitter runs.</summary>
    public bool IsOver => _over || Shake is null;

    public void Start(float range)
    {
        if (Shake is null) return;
        _range = range;
        _over = false;
    }

    /// <summary>One frame of jitter.</summary>
    public void Update()
    {
        if (_over) return;
        var shake = Shake;
        if (shake is null) return;
        var p = GameRandom.Shared.InsideUnitCircle() * _range;
        shake.LocalPosition = new Vector3(p.X, p.Y, 0f);
    }

    /// <summary>Puts the shake object back at rest; idle.</summary>
    public void Stop()
    {
        var shake = Shake;
        if (shake is not null) shake.LocalPosition = Vector3.Zero;
        _over = true;
    }

    private Transform? Shake => EngineObject.IsNull(_cameraShakeTrans) ? null : _cameraShakeTrans;
}
