using System.Numerics;
using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// A very large boss that walks sideways along world x, tested against walls as its box collider, and offers anchor
/// objects (<see cref="monster"/>) on which monsters ride (<see cref="MonsterScript.FollowAnchor"/>). Its movement slot
/// works like the monster's: without a movement nothing happens; before the stop time the movement steps; then the
/// movement is dropped and <see cref="onMoveEnd"/> is raised ("Walk" stays set until <see cref="Stop"/>).
/// </summary>
public class HugeBossScript : Behaviour
{
    /// <summary>Mask of the walls <see cref="MoveX"/> walks against: the scene and wall-tile layers.</summary>
    public const int MoveXLayerMask = Layer.BulletBlockLayer;

#pragma warning disable IDE1006 // script-facing name
    /// <summary>The anchors for riding monsters (set on the template).</summary>
    public GameObject?[]? monster;
#pragma warning restore IDE1006

    /// <summary>The movement's time is up, or a non-bouncing walk was blocked in this frame.</summary>
    public sealed class OnMoveEndHandler : EngineEvent;

#pragma warning disable IDE1006 // script-facing name
    public readonly OnMoveEndHandler onMoveEnd = new();
#pragma warning restore IDE1006

    private BoxCollider? _boxCollider;
    private IHugeBossMove? _move;
    private float _stopTime;
    private HugeBossAnim? _anim;

    public HugeBossAnim? Anim => _anim;
    /// <summary>The movement in progress, or none.</summary>
    public IHugeBossMove? CurrentMove => _move;

    private static float Now => Time.TimeSinceStart;

    public void Init()
    {
        _boxCollider = GetComponent<BoxCollider>();
        if (_boxCollider is null) Logger.LogError("HugeBossScript.Init {0}: no box collider; its moves are not tested", Name);
        _anim = new HugeBossAnim(GameObject);
    }

    /// <summary>Stops, then drops the animation wrapper and the box collider.</summary>
    public void Dispose()
    {
        Stop();
        _anim = null;
        _boxCollider = null;
    }

    /// <summary>The anchor at <paramref name="index"/>, or none when there is no such anchor (or it is gone).</summary>
    public GameObject? GetMonsterAnchor(int index)
    {
        var anchors = monster;
        if (anchors is null || index < 0 || index >= anchors.Length) return null;
        var anchor = anchors[index];
        return EngineObject.IsNull(anchor) ? null : anchor;
    }

    /// <summary>Walks along x for <paramref name="time"/> seconds at <paramref name="speed"/>, turning at walls when <paramref name="bounce"/>.</summary>
    public void MoveX(float time, float speed, bool bounce)
    {
        _anim?.Walk(true);
        _stopTime = Now + time;
        _move = new HugeBossMoveX(this, speed, MoveXLayerMask, bounce);
    }

    /// <summary>
    /// Moves by <paramref name="motion"/> unless a cast of the box collider along it meets something in
    /// <paramref name="layerMask"/> within its length (a mask of 0 or below moves untested).
    /// </summary>
    public bool Move(Vector3 motion, int layerMask)
    {
        if (!float.IsFinite(motion.X + motion.Y + motion.Z)) return false;
        if (layerMask > 0 && !EngineObject.IsNull(_boxCollider))
        {
            float distance = motion.Length();
            if (distance > 0f && RaycastTool.BoxCast(_boxCollider!, motion / distance, distance, layerMask)) return false;
        }
        Transform.Translate(motion, Space.World);
        return true;
    }

    /// <summary>Drops the movement and stops walking.</summary>
    public void Stop()
    {
        _move = null;
        _anim?.Walk(false);
    }

    public override void Update()
    {
        var move = _move;
        if (move is null) return;
        if (Now < _stopTime)
        {
            move.Update();
            return;
        }
        move.Stop();
        if (ReferenceEquals(_move, move)) _move = null;
        onMoveEnd.Invoke();
    }
}
