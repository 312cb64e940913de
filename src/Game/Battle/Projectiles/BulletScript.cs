using System.Numerics;
using GearHawks.Engine;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>
/// The component of every projectile. A script fills a <see cref="BulletScriptParam"/> and calls <see cref="Init"/>;
/// from then on the flight model chosen by <c>FlyType</c> moves the bullet once per frame, and the bullet reports what
/// it meets through its events. It decides nothing by itself: the scripts stop, pass on, return or dispose it.
/// </summary>
[Patchable]
public sealed class BulletScript : Behaviour
{
    /// <summary><c>onMoveEnd(position)</c>: the flight's distance is used up, it was stopped by a hit, it arrived,
    /// or it was passed on without a flight.</summary>
    public sealed class OnMoveEndHandler : EngineEvent<Vector3>;

    /// <summary><c>onHit(hitInfo)</c>: the bullet hit a pawn, a wall or the ground.</summary>
    public sealed class OnHitHandler : EngineEvent<BulletHitInfo>;

    /// <summary><c>onHitBullet(bulletID, position, normal)</c>: the bullet's cast met another bullet.</summary>
    public sealed class OnHitBulletHandler : EngineEvent<int, Vector3, Vector3>;

    /// <summary><c>onPass(origin, pawnID)</c>: the bullet offers to be passed on from the pawn it hit. A listener that
    /// wants it passed on calls <see cref="SetPass"/> during the event, then <see cref="Pass"/> with the new direction.</summary>
    public sealed class OnPassHandler : EngineEvent<Vector3, int>;

    /// <summary><c>onBounce(origin, dir, bounceCount)</c>: the bullet bounced off a wall.</summary>
    public sealed class OnBounceHandler : EngineEvent<Vector3, Vector3, int>;

#pragma warning disable IDE1006 // script-facing name
    /// <summary>Raised when a flight ends.</summary>
    public readonly OnMoveEndHandler onMoveEnd = new();

    /// <summary>Raised on a hit on a pawn, a wall or the ground.</summary>
    public readonly OnHitHandler onHit = new();

    /// <summary>Raised when the bullet's cast meets another bullet.</summary>
    public readonly OnHitBulletHandler onHitBullet = new();

    /// <summary>Raised when the bullet offers to be passed on.</summary>
    public readonly OnPassHandler onPass = new();

    /// <summary>Raised when the bullet bounces off a wall.</summary>
    public readonly OnBounceHandler onBounce = new();
#pragma warning restore IDE1006

    private const int WallMask = 1 << Layer.TileWall;

    private BulletScriptParam _param;
    private int _id;
    private IBulletFly? _fly;
    private int _lastHitBulletID;
    private float _radius;
    private bool _inPass;
    private int _bonusPassCount;
    private BulletReturnFly? _returnFly;
    private GameObject? _trackTarget;
    // The straight flight this bullet made last, started again for its next straight shot (see StraightFly).
    private PatchSafeSpare<BulletStraightFly> _straight;

    /// <summary>The bullet's number, from its parameter record.</summary>
    public int ID => _id;

    /// <summary>The hit radius of the sphere casts.</summary>
    public float Radius => _radius;

    /// <summary>Whether a listener of the last <c>onPass</c> took the pass (<see cref="SetPass"/>).</summary>
    public bool InPass => _inPass;

    /// <summary>Passes granted on top of the flight's own.</summary>
    public int BonusPassCount => _bonusPassCount;

    /// <summary>The flight in progress, or none.</summary>
    internal IBulletFly? Flight => _fly;

    /// <summary>What the tracking flight steers at; none, or a destroyed object, means it flies straight on.</summary>
    public GameObject? TrackTarget => _trackTarget;

    /// <summary>Sets the bullet up for a flight. May be called again when a script reuses the object.
    /// Leaves the tracking target, the return flight and the bullet hit last as they were.</summary>
    public void Init(BulletScriptParam param)
    {
        _param = param;
        _id = param.ID;
        BattleHash.Track(this);
        _radius = param.Radius > 0f ? param.Radius : BattleData.BulletRadius;

        var sphere = GetComponent<SphereCollider>();
        if (sphere is not null)
        {
            if (param.CanBeHit) sphere.Radius = _radius;
            sphere.Enabled = param.CanBeHit;
        }

        _bonusPassCount = 0;
        _inPass = false;

        // A zero (or broken) direction stays zero rather than turning into NaN: the bullet then holds still.
        var flyParam = param;
        flyParam.Direction = Vec3.SafeNormalize(param.Direction);
        var transform = Transform;
        transform.LookAt(transform.Position + flyParam.Direction);

        _fly = flyParam.FlyType switch
        {
            1 => StraightFly(flyParam),
            2 => new BulletParabolicFly(this, flyParam),
            3 => new BulletDropFly(this, flyParam),
            4 => new BulletFxChainFly(this, flyParam),
            5 => new BulletLaserFly(this, flyParam),
            6 => new BulletFlamerFly(this, flyParam),
            7 => new BulletCrookFly(this, flyParam),
            8 => new BulletTrackFly(this, flyParam),
            9 => new BulletSineFly(this, flyParam),
            10 => new BulletBezierFly(this, flyParam),
            _ => null,
        };
    }

    // A pooled bullet fires thousands of straight shots: the flight object it made last is started again rather than
    // a new one made, unless that flight is still in its own frame (an event listener fires the bullet again) or a
    // script has patched the class, whose patches may count constructions or keep the object.
    private BulletStraightFly StraightFly(in BulletScriptParam flyParam)
    {
        if (_straight.TryTake(out var last) && last.CanRelaunch)
        {
            last.Launch(flyParam);
            return last;
        }
        var fly = new BulletStraightFly(this, flyParam);
        _straight.Keep(fly);
        return fly;
    }

    /// <summary>Drops the flight and the return flight.</summary>
    public void Dispose()
    {
        _fly = null;
        _returnFly = null;
    }

    /// <summary>Drops the flight, the return flight and the tracking target. The bullet stays where it is and
    /// raises nothing more by itself.</summary>
    public void Stop()
    {
        _fly = null;
        _returnFly = null;
        _trackTarget = null;
    }

    /// <summary>Passes the bullet on in direction <paramref name="dir"/>. Without a flight, <c>onMoveEnd</c> is raised
    /// at once at the bullet's position.</summary>
    public void Pass(Vector3 dir)
    {
        if (_fly is not null) _fly.Pass(Vec3.SafeNormalize(dir));
        else InvokeMoveEnd(Transform.Position);
    }

    /// <summary>Stops the bullet and flies it back, level, to <paramref name="target"/>, through the pawns on its way,
    /// until it comes within 0.5 of the target or meets a wall.</summary>
    public void Return(Transform? target)
    {
        Stop();
        if (EngineObject.IsNull(target)) Logger.LogError("BulletScript.Return: no target, the bullet ends where it is");
        _returnFly = new BulletReturnFly(this, _param, target);
    }

    /// <summary>The answer to <c>onPass</c> that the bullet is passed on; read by the flight right after the event.</summary>
    public void SetPass() => _inPass = true;

    /// <summary>Grants one more pass.</summary>
    public void BonusPass() => _bonusPassCount++;

    /// <summary>Sets what the tracking flight steers at.</summary>
    public void SetTrackTarget(GameObject? target) => _trackTarget = target;

    public override void Update()
    {
        if (_fly is not null) _fly.Update();
        else _returnFly?.Update();
    }

    /// <summary>Where a frame's cast starts: behind the bullet by twice its radius, and 1.5 further back in a
    /// flight's first frame, so a bullet that starts inside a target still meets it. Never below the ground plane.</summary>
    public Vector3 GetHitOrigin(bool first, Vector3 dir)
    {
        var origin = Transform.Position - dir * (2f * _radius);
        if (first) origin -= dir * 1.5f;
        if (origin.Y < 0f) origin.Y = 0f;
        return origin;
    }

    /// <summary>How far a frame's cast reaches from <see cref="GetHitOrigin"/>.</summary>
    public float GetHitCheckDis(bool first, float moveDis)
    {
        float dis = moveDis + 3f * _radius;
        if (first) dis += 1.5f;
        return dis;
    }

    /// <summary>A thin ray along <paramref name="dir"/> against the wall-tile layer alone; the nearest hit.</summary>
    public bool CheckHitWall(bool first, Vector3 dir, out RaycastHit hitInfo, float moveDis)
        => Physics.Raycast(GetHitOrigin(first, dir), dir, out hitInfo, GetHitCheckDis(first, moveDis), WallMask);

    /// <summary>A sphere cast of the hit radius along <paramref name="dir"/>; the nearest hit.</summary>
    public bool CheckHit(bool first, Vector3 dir, out RaycastHit hitInfo, float moveDis, int layerMask)
        => Physics.SphereCast(GetHitOrigin(first, dir), _radius, dir, out hitInfo, GetHitCheckDis(first, moveDis), layerMask);

    /// <summary>The sphere cast collecting every hit (at most the buffer's length), nearest first; at equal distance
    /// the lower collider id first, as the engine's buffered casts return them (<see cref="RaycastHitComparer"/>).</summary>
    public int CheckHitAll(bool first, Vector3 dir, float moveDis, RaycastHit[] hitInfoBuffer, int layerMask)
    {
        if (hitInfoBuffer is null)
        {
            Logger.LogError("BulletScript.CheckHitAll: no hit buffer");
            return 0;
        }
        return Physics.SphereCastAll(GetHitOrigin(first, dir), _radius, dir, hitInfoBuffer, GetHitCheckDis(first, moveDis), layerMask);
    }

    /// <summary>
    /// The nearest hit along <paramref name="dir"/>, with walls met by the bullet's centre line and everything else by
    /// its full radius: when <paramref name="layerMask"/> holds the wall-tile layer, the wall ray and the sphere cast
    /// against the rest of the mask both run and the hit nearer to the cast origin wins (the sphere cast's at equal
    /// distance); otherwise the sphere cast alone.
    /// </summary>
    internal bool CheckHitWallOrTarget(bool first, Vector3 dir, out RaycastHit hitInfo, float moveDis, int layerMask)
    {
        if ((layerMask & WallMask) == 0) return CheckHit(first, dir, out hitInfo, moveDis, layerMask);

        bool wall, other;
        RaycastHit wallHit, otherHit;
        Vector3 origin;
        if (BulletCastSlots.AllEmpty())
        {
            // Both casts as they stand, from one origin over one distance: walked once.
            origin = GetHitOrigin(first, dir);
            Physics.RaycastAndSphereCast(origin, _radius, dir, GetHitCheckDis(first, moveDis), WallMask, layerMask & ~WallMask,
                out wall, out wallHit, out other, out otherHit);
        }
        else
        {
            wall = CheckHitWall(first, dir, out wallHit, moveDis);
            other = CheckHit(first, dir, out otherHit, moveDis, layerMask & ~WallMask);
            origin = wall && other ? GetHitOrigin(first, dir) : default;
        }
        if (wall && other)
        {
            hitInfo = Vector3.DistanceSquared(wallHit.Point, origin) < Vector3.DistanceSquared(otherHit.Point, origin) ? wallHit : otherHit;
        }
        else
        {
            hitInfo = wall ? wallHit : otherHit;
        }
        return wall || other;
    }

    /// <summary>Raises <c>onMoveEnd</c>.</summary>
    public void InvokeMoveEnd(Vector3 position) => onMoveEnd.Invoke(position);

    /// <summary>Raises <c>onHit</c>, except for a hit on the pawn hit last: one pawn is never reported twice in a row,
    /// while a wall in between lets it be reported again.</summary>
    public void InvokeHit(PawnScript? pawn, Vector3 position, Vector3 hitNormal, int pierceCount, int bounceCount)
    {
        bool live = !EngineObject.IsNull(pawn);
        int pawnID = live ? pawn!.PawnID : 0;
        if (live && pawnID == _param.LastHitPawnID) return;
        _param.LastHitPawnID = pawnID;
        BattleHash.AddHit(_id, pawnID, position);
        onHit.Invoke(new BulletHitInfo(pawnID, position, hitNormal, pierceCount, bounceCount));
    }

    /// <summary>Raises <c>onHitBullet</c> for a live bullet other than the one hit last.</summary>
    public void InvokeHitBullet(BulletScript? bullet, Vector3 position, Vector3 normal)
    {
        if (EngineObject.IsNull(bullet) || bullet!.ID == _lastHitBulletID) return;
        _lastHitBulletID = bullet.ID;
        onHitBullet.Invoke(_lastHitBulletID, position, normal);
    }

    /// <summary>Clears the in-pass flag and raises <c>onPass</c>; the flight reads the flag right after.</summary>
    public void InvokePass(Vector3 origin, int pawnID)
    {
        _inPass = false;
        onPass.Invoke(origin, pawnID);
    }

    /// <summary>Raises <c>onBounce</c>.</summary>
    public void InvokeBounce(Vector3 origin, Vector3 dir, int bounceCount) => onBounce.Invoke(origin, dir, bounceCount);
}
