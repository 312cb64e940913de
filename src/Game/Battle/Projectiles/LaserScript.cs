using System.Numerics;
using GearHawks.Engine;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>
/// A continuous beam on an effect object: for <see cref="LaserParam.Time"/> seconds it follows its muzzle, is cut off
/// by scene and wall-tile blockers (at most 50 units long), stretches its beam effect over that length (a model one unit
/// long along its forward axis) and hits the nearest target in its path at most once every
/// <see cref="BattleData.LaserHitInterval"/> seconds, the first time in its first frame. Once its time is over it
/// raises <c>onMoveEnd</c> every frame until the scripts dispose and remove it.
/// </summary>
[Patchable]
public sealed class LaserScript : Behaviour
{
    /// <summary>How far the beam reaches without a blocker.</summary>
    public const float MAX_LENGTH = 50f;

    /// <summary><c>onMoveEnd()</c>: the beam's time is over.</summary>
    public sealed class OnMoveEndHandler : EngineEvent;

    /// <summary><c>onHit(pawnID, position, normal)</c>: the beam hit a pawn.</summary>
    public sealed class OnHitHandler : EngineEvent<int, Vector3, Vector3>;

#pragma warning disable IDE1006 // script-facing name
    /// <summary>Raised every frame once the beam's time is over.</summary>
    public readonly OnMoveEndHandler onMoveEnd = new();

    /// <summary>Raised when the beam hits a pawn, at most once per hit interval.</summary>
    public readonly OnHitHandler onHit = new();
#pragma warning restore IDE1006

    private GameObject? _muzzle;
    private GameObject? _laserFx;
    private LaserParam? _param;
    private float _startTime;
    private float _lastHitTime = float.NegativeInfinity;

    /// <summary>The beam's length in the last frame it followed its muzzle.</summary>
    public float Length { get; private set; }

    /// <summary>Starts the beam at <paramref name="muzzle"/>, stretching <paramref name="laserFx"/>. A missing
    /// <paramref name="param"/> is refused with a log line and leaves the laser idle.</summary>
    public void Init(GameObject? muzzle, GameObject? laserFx, LaserParam? param)
    {
        _muzzle = muzzle;
        _laserFx = laserFx;
        _param = param;
        _startTime = Time.TimeSinceStart;
        _lastHitTime = float.NegativeInfinity;
        Length = 0f;
        if (param is null)
        {
            Logger.LogError("LaserScript.Init: no LaserParam, the laser stays idle");
            return;
        }
        if (param.Radius <= 0f) param.Radius = BattleData.BulletRadius;
    }

    /// <summary>Lets go of the muzzle: from now on the laser only keeps its time.</summary>
    public void Dispose() => _muzzle = null;

    public override void Update()
    {
        var param = _param;
        if (param is null) return;

        float now = Time.TimeSinceStart;
        if (MathF.Max(now - _startTime, 0f) > param.Time)
        {
            onMoveEnd.Invoke();
            return;
        }
        if (EngineObject.IsNull(_muzzle)) return;

        var transform = Transform;
        var muzzle = _muzzle!.Transform;
        transform.SetPositionAndRotation(muzzle.Position, muzzle.Rotation);
        var position = transform.Position;
        var forward = transform.Forward;

        float length = Physics.Raycast(position, forward, out var block, MAX_LENGTH, Layer.BulletBlockLayer) ? block.Distance : MAX_LENGTH;
        Length = length;
        if (!EngineObject.IsNull(_laserFx)) _laserFx!.Transform.LocalScale = new Vector3(1f, 1f, length);

        // A script may have cleared the radius since Init: it still means the bullet radius, never a negative cast.
        float radius = param.Radius > 0f ? param.Radius : BattleData.BulletRadius;
        if (now - _lastHitTime > BattleData.LaserHitInterval
            && Physics.SphereCast(position, radius, forward, out var hit, length, param.TargetLayerMask))
        {
            _lastHitTime = now;
            var pawn = BulletFlightStep.PawnOf(hit);
            if (pawn is not null) onHit.Invoke(pawn.PawnID, hit.Point, hit.Normal);
        }
    }
}
