using System.Numerics;
using GearHawks.Engine;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>
/// Walks through a list of points on the ground plane. Level geometry and other monsters never stop it (their layers
/// are taken out of the mask); a blocked step simply stays put, without event. After the last point it idles.
/// </summary>
[Patchable]
public class MonsterMoveByPath : IMonsterMove
{
    private const int PassThroughLayers = (1 << Layer.Monster) | (1 << Layer.Scene) | (1 << Layer.TileWall) | (1 << Layer.TileWater);
    private readonly MonsterScript _script;
    private readonly List<Vector3> _path;
    private int _pathIndex;
    private readonly float _speed;
    private readonly Transform _transform;
    private readonly int _colliderLayerMask;

    public MonsterMoveByPath(MonsterScript script, Vector3[]? path, float speed, int collideLayerMask)
    {
        _script = script;
        _path = path is null ? [] : [.. path];
        _speed = speed;
        _transform = script.Transform;
        _colliderLayerMask = collideLayerMask & ~PassThroughLayers;
    }

    /// <summary>The point being walked to; the point count once the path is done.</summary>
    public int PathIndex => _pathIndex;

    public void Update()
    {
        if (_pathIndex >= _path.Count) return;
        var d = _path[_pathIndex] - _transform.Position;
        d.Y = 0f;
        float step = _script.Speed(_speed) * Time.DeltaTime;
        if (d.Length() < step)
        {
            _pathIndex++;
            _script.MonsterCapsuleMove(d, _colliderLayerMask);
            if (_pathIndex < _path.Count)
            {
                var next = _path[_pathIndex];
                _script.TurnTowards(new Vector3(next.X, _transform.Position.Y, next.Z));
            }
            return;
        }
        _script.MonsterCapsuleMove(Vec3.SafeNormalize(d) * step, _colliderLayerMask);
    }

    public void Stop() { }

    public bool CanBeRepulsed() => false;
}
