using System.Numerics;

namespace GearHawks.Game;

/// <summary>
/// What a script gives <see cref="BulletScript.Init"/>: a plain record, copied on every call, so a script may fill one
/// and reuse it for the next bullet.
/// </summary>
public struct BulletScriptParam
{
    /// <summary>The bullet's number; reported to another bullet's <c>onHitBullet</c> when that one hits this bullet.</summary>
    public int ID;

    /// <summary>Hit radius of the sphere casts; 0 or less means <see cref="BattleData.BulletRadius"/>.</summary>
    public float Radius;

    /// <summary>Flight model: 1 straight, 2 parabolic shell, 3 drop from the sky, 4 chain effect, 5 laser shot, 6 flame
    /// burst, 7 crooked, 8 tracking, 9 sine, 10 Bezier missile; any other value gives none.</summary>
    public int FlyType;

    /// <summary>First parameter of the flight model (straight: distance at start speed; drop: delay before the fall;
    /// crooked: lowest turning speed; tracking: turning speed; sine: wave length).</summary>
    public float FlyParam1;

    /// <summary>Second parameter of the flight model (straight: speed change per second; crooked: highest turning speed;
    /// tracking: distance before tracking begins; sine: amplitude).</summary>
    public float FlyParam2;

    /// <summary>Whether the bullet's own sphere collider is on, so that other bullets' casts can hit it.</summary>
    public bool CanBeHit;

    /// <summary>Start direction; <see cref="BulletScript.Init"/> normalises it before the flight sees it.</summary>
    public Vector3 Direction;

    /// <summary>Target point, for the flights that aim at a point.</summary>
    public Vector3 TargetPosition;

    /// <summary>World units per second (the flame burst reads it as its delay in seconds).</summary>
    public float Speed;

    /// <summary>Distance from the start, or from the last pass, after which the flight reports its end; the laser shot
    /// and the flame burst read it as their reach.</summary>
    public float MaxDistance;

    /// <summary>Layer mask of everything the bullet can hit.</summary>
    public int TargetLayerMask;

    /// <summary>The pawn hit last (0: none). A hit on this pawn is not reported until another pawn or a wall is hit.</summary>
    public int LastHitPawnID;

    /// <summary>Most bounces off walls.</summary>
    public int BounceCount;

    /// <summary>Bounces already made before this bullet started, for bullets that continue a bounce chain.</summary>
    public int CurBounceCount;

    /// <summary>Whether the bullet may be passed on to further targets (<c>onPass</c>).</summary>
    public bool Pass;

    /// <summary>Whether the bullet goes on through a pawn it hits.</summary>
    public bool Pierce;

    /// <summary>Gravity of the parabolic flight; 0 or less means <see cref="BattleData.Gravity"/>.</summary>
    public float Gravity;
}
