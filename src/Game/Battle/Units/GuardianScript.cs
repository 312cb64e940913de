using System.Numerics;
using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// A guardian: an object that circles its holder and reports what it sweeps through. Each physics step it moves on
/// along its circle (<see cref="BattleData.GuardianRotateRadius"/> from the holder, <see cref="BattleData.GuardianHeight"/>
/// above it, at <see cref="BattleData.GuardianRadianSpeed"/>) and sweeps a sphere of <see cref="BattleData.BulletRadius"/>
/// from where it was against its target mask. An object is reported through <see cref="onHit"/> when a sweep first
/// touches it, and again only after a step whose sweep missed it. A guardian whose holder is destroyed stops circling
/// and reports nothing.
/// </summary>
public class GuardianScript : Behaviour
{
    /// <summary>The guardian swept through an object: the object, the hit point and the hit normal.</summary>
    public sealed class OnHitHandler : EngineEvent<GameObject, Vector3, Vector3>;

#pragma warning disable IDE1006 // script-facing name
    public readonly OnHitHandler onHit = new();
#pragma warning restore IDE1006

    private Transform? _holder;
    private bool _rotating;
    private float _rotateStartTime;
    private float _rotateStartRadius;
    private int _funcTargetLayer;
    // The objects the previous sweep touched; a sweep reports at most one buffer's worth, so this stays that small.
    private readonly List<GameObject> _lastHit = new(RaycastHitPool.BUFFER_SIZE);

    /// <summary>Whether the guardian is circling.</summary>
    public bool IsRotating => _rotating;
    /// <summary>The start angle of the circle, in radians.</summary>
    public float StartRadius => _rotateStartRadius;

    public void Init(Transform? holder)
    {
        _rotating = false;
        _holder = holder;
        _lastHit.Clear();
    }

    /// <summary>Stops circling and drops the holder.</summary>
    public void Dispose()
    {
        _rotating = false;
        _holder = null;
        _lastHit.Clear();
    }

    /// <summary>Sets the layer mask of what the guardian hits (0 or below: nothing).</summary>
    public void StartFunc(int funcTargetLayer) => _funcTargetLayer = funcTargetLayer;

    /// <summary>
    /// Starts circling as guardian <paramref name="index"/> of <paramref name="totalCount"/>, spread evenly with guardian
    /// 1 at angle 0, and moves onto the circle at once. A count of 0 or below changes nothing.
    /// </summary>
    public void Rotate(int totalCount, int index)
    {
        if (totalCount <= 0) return;
        _rotating = true;
        _rotateStartTime = Time.FixedTime;
        _rotateStartRadius = MathF.PI * 2f / totalCount * (index - 1);
        DoRotateMove(false);
    }

    public override void FixedUpdate() => DoRotateMove(true);

    /// <summary>Moves on along the circle; with <paramref name="hit"/>, sweeps the way and reports what is newly touched.</summary>
    public void DoRotateMove(bool hit)
    {
        if (!_rotating) return;
        var holder = _holder;
        if (EngineObject.IsNull(holder))
        {
            _rotating = false;
            _holder = null;
            _lastHit.Clear();
            return;
        }
        var from = Transform.Position;
        float angle = _rotateStartRadius + (Time.FixedTime - _rotateStartTime) * BattleData.GuardianRadianSpeed;
        float radius = BattleData.GuardianRotateRadius;
        var to = holder!.Position + new Vector3(MathF.Cos(angle) * radius, BattleData.GuardianHeight, MathF.Sin(angle) * radius);
        Transform.Position = to;
        if (!hit || _funcTargetLayer <= 0) return;

        var way = to - from;
        float distance = way.Length();
        var hits = RaycastHitPool.GetRaycastHitBuff();
        try
        {
            int n = distance > 0f ? Physics.SphereCastAll(from, BattleData.BulletRadius, way / distance, hits, distance, _funcTargetLayer) : 0;
            for (int i = _lastHit.Count - 1; i >= 0; i--)
                if (!Among(_lastHit[i], hits, n)) _lastHit.RemoveAt(i);
            for (int i = 0; i < n; i++)
            {
                var go = hits[i].GameObject;
                if (go is null || _lastHit.Contains(go)) continue;
                _lastHit.Add(go);
                onHit.Invoke(go, hits[i].Point, hits[i].Normal);
            }
        }
        finally
        {
            RaycastHitPool.RecycleRaycastHit(hits);
        }
    }

    private static bool Among(GameObject go, RaycastHit[] hits, int n)
    {
        for (int i = 0; i < n; i++)
            if (ReferenceEquals(hits[i].GameObject, go)) return true;
        return false;
    }
}
