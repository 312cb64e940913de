using System.Numerics;
using GearHawks.Engine;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>
/// A line from a muzzle to an end point that travels from <see cref="DrawLineParam.Origin"/> along
/// <see cref="DrawLineParam.Dir"/>: after <see cref="DrawLineParam.WaitTime"/> seconds it covers
/// <see cref="DrawLineParam.DrawDis"/> in <see cref="DrawLineParam.DrawTime"/> seconds. Every frame the line effect is
/// stretched from the muzzle to the end point (a model one unit long along its forward axis), the point and tail
/// effects sit on the end point, and the nearest target between muzzle and end point is hit at most once every
/// <see cref="BattleData.DrawLineHitInterval"/> seconds, the first time in its first frame. Once drawn it raises
/// <c>onMoveEnd</c> every frame until the scripts dispose and remove it.
/// </summary>
[Patchable]
public sealed class DrawLineScript : Behaviour
{
    /// <summary>Radius of the line's hit cast.</summary>
    public const float HIT_RADIUS = 0.4f;

    private const string HitLogLine = "DrawLine hit ";

    /// <summary><c>onMoveEnd()</c>: the line is drawn.</summary>
    public sealed class OnMoveEndHandler : EngineEvent;

    /// <summary><c>onHit(pawnID)</c>: the line hit a pawn.</summary>
    public sealed class OnHitHandler : EngineEvent<int>;

#pragma warning disable IDE1006 // script-facing name
    /// <summary>Raised every frame once the line is drawn.</summary>
    public readonly OnMoveEndHandler onMoveEnd = new();

    /// <summary>Raised when the line hits a pawn, at most once per hit interval.</summary>
    public readonly OnHitHandler onHit = new();
#pragma warning restore IDE1006

    private GameObject? _muzzle;
    private GameObject? _lineFx;
    private GameObject? _pointFx;
    private GameObject? _tailFx;
    private DrawLineParam? _param;
    private float _startTime;
    private float _drawSpeed;
    private float _lastHitTime = float.NegativeInfinity;
    private bool _drawnWhole;

    /// <summary>Where the end point was in the last frame the line followed its muzzle.</summary>
    public Vector3 EndPoint { get; private set; }

    /// <summary>Starts the line at <paramref name="muzzle"/> with its three effects. A missing
    /// <paramref name="param"/> is refused with a log line and leaves the line idle.</summary>
    public void Init(GameObject? muzzle, GameObject? lineFx, GameObject? pointFx, GameObject? tailFx, DrawLineParam? param)
    {
        _muzzle = muzzle;
        _lineFx = lineFx;
        _pointFx = pointFx;
        _tailFx = tailFx;
        _param = param;
        _lastHitTime = float.NegativeInfinity;
        _drawnWhole = false;
        if (param is null)
        {
            Logger.LogError("DrawLineScript.Init: no DrawLineParam, the line stays idle");
            return;
        }
        _startTime = Time.TimeSinceStart + param.WaitTime;
        // No drawing time would divide by zero: such a line is drawn whole at once instead.
        _drawSpeed = param.DrawTime > 0f ? param.DrawDis / param.DrawTime : 0f;
        EndPoint = param.Origin;
    }

    /// <summary>Lets go of the muzzle: from now on the line only keeps its time.</summary>
    public void Dispose() => _muzzle = null;

    public override void Update()
    {
        var param = _param;
        if (param is null) return;

        float now = Time.TimeSinceStart;
        float elapsed = MathF.Max(now - _startTime, 0f);
        float travel;
        if (param.DrawTime > 0f)
        {
            if (elapsed > param.DrawTime)
            {
                onMoveEnd.Invoke();
                return;
            }
            travel = elapsed * _drawSpeed;
        }
        else if (_drawnWhole)
        {
            onMoveEnd.Invoke();
            return;
        }
        else if (now >= _startTime)
        {
            _drawnWhole = true;
            travel = param.DrawDis;
        }
        else
        {
            travel = 0f;
        }
        if (EngineObject.IsNull(_muzzle)) return;

        var m = _muzzle!.Transform.Position;
        var e = param.Origin + param.Dir * travel;
        EndPoint = e;
        var v = e - m;
        float length = v.Length();

        var transform = Transform;
        transform.Position = m;
        transform.LookAt(e);
        if (!EngineObject.IsNull(_lineFx)) _lineFx!.Transform.LocalScale = new Vector3(1f, 1f, length);
        if (!EngineObject.IsNull(_pointFx)) _pointFx!.Transform.Position = e;
        if (!EngineObject.IsNull(_tailFx))
        {
            var tail = _tailFx!.Transform;
            tail.Position = e;
            tail.LookAt(e + param.Dir);
        }

        if (now - _lastHitTime > BattleData.DrawLineHitInterval
            && Physics.SphereCast(m, HIT_RADIUS, v, out var hit, length, param.TargetLayerMask))
        {
            _lastHitTime = now;
            EngineLog.Log(HitLogLine);
            var pawn = BulletFlightStep.PawnOf(hit);
            if (pawn is not null) onHit.Invoke(pawn.PawnID);
        }
    }
}
