using System.Numerics;
using GearHawks.Engine;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>
/// A pawn's aiming line: from the muzzle along the attack direction, up to 40 units a segment, bouncing off walls
/// and scenery, with <c>bounce</c> + 1 segments but never more than <see cref="BattleData.AimLinePointCount"/>.
/// It is rebuilt every frame from its show time on, so it follows the pawn as it moves and turns.
/// </summary>
[Patchable]
public sealed class AimLineScript : Behaviour
{
    private PawnScript? _pawn;
    private int _muzzleIndex;
    private int _bounce;
    private int _angle;
    private LineRenderer? _line;
    private List<Vector3> _points = new(BattleData.AimLinePointCount + 1);
    private float _showTime;
    private Vector3[] _buffer = new Vector3[BattleData.AimLinePointCount + 1];

    /// <summary>The points of the line as last built.</summary>
    public IReadOnlyList<Vector3> Points => _points;

    /// <summary>Aims from <paramref name="pawn"/>'s muzzle <paramref name="muzzleIndex"/>, turned <paramref name="angle"/> degrees, showing after <paramref name="delayTime"/> seconds.</summary>
    public void Init(PawnScript pawn, int muzzleIndex, int bounce, int angle, float delayTime)
    {
        _pawn = pawn;
        _muzzleIndex = muzzleIndex;
        _bounce = bounce;
        _angle = angle;
        _line = GetComponent<LineRenderer>();
        // Hidden until the show time: a fresh line renderer starts with points of its own.
        if (_line is not null) _line.PositionCount = 0;
        _points = new List<Vector3>(BattleData.AimLinePointCount + 1);
        _showTime = Time.TimeSinceStart + delayTime;
    }

    /// <summary>Hides the line and shows it again after <paramref name="delayTime"/> seconds.</summary>
    public void Restart(float delayTime)
    {
        _points.Clear();
        if (_line is { IsAlive: true } line) line.PositionCount = 0;
        _showTime = Time.TimeSinceStart + delayTime;
    }

    public override void Update()
    {
        if (EngineObject.IsNull(_pawn) || Time.TimeSinceStart < _showTime) return;
        var origin = _pawn!.GetAttackPosition(_muzzleIndex);
        var d = _pawn.GetAttackDirection();
        d = d.LengthSquared() > 0f ? Vector3.Normalize(d) : Vector3.Zero;
        if (_angle != 0) d = Vector3.Transform(d, Quaternion.CreateFromAxisAngle(Vector3.UnitY, _angle * Maths.Deg2Rad));
        _points.Clear();
        _points.Add(origin);
        float len = BattleData.AimLineLen;
        for (int i = 0; ; i++)
        {
            Vector3 end, normal;
            if (Physics.Raycast(origin, d, out var hit, len, Layer.BulletBlockLayer))
            {
                end = hit.Point;
                normal = hit.Normal;
            }
            else
            {
                end = origin + d * len;
                normal = Vector3.Zero;
            }
            _points.Add(end);
            if (i >= _bounce || i >= BattleData.AimLinePointCount - 1) break;
            // Reflecting about no normal leaves the direction as it was: an open segment goes on straight.
            d = d - 2f * Vector3.Dot(d, normal) * normal;
            d.Y = 0f;
            // Kept a unit direction, so an open segment after a bounce off a slope is still 40 long.
            if (d.LengthSquared() > 0f) d = Vector3.Normalize(d);
            origin = end;
        }
        if (_line is not { IsAlive: true } line) return;
        if (_buffer.Length < _points.Count) _buffer = new Vector3[_points.Count];
        for (int i = 0; i < _points.Count; i++) _buffer[i] = _points[i];
        line.PositionCount = _points.Count;
        line.SetPositions(_buffer.AsSpan(0, _points.Count));
    }
}
