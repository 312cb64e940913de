namespace GearHawks.Game;

/// <summary>
/// Battle tuning constants. The fields are writable so scripts can retune a battle; every component reads the field
/// at the moment it needs it. The derived values are computed once, when the class is first used, and do not follow
/// later changes of <see cref="Gravity"/>.
/// </summary>
#pragma warning disable CA2211 // Scripts read and write these as plain fields.
public static class BattleData
{
    /// <summary>Gravity of monster jumps.</summary>
    public static float Gravity = 9.8f;
    /// <summary>Gravity of thrown drop items and of split monsters' jumps.</summary>
    public static float DropItemGravity = Gravity * 10f;
    /// <summary>Gravity of monsters thrown in at birth.</summary>
    public static float MonsterBornGravity = Gravity * 2f;
    /// <summary>Gap that moving pawns keep to obstacles.</summary>
    public static float PawnMinDistance = 0.2f;
    /// <summary>Hit radius of bullets and laser beams when none is given.</summary>
    public static float BulletRadius = 0.4f;
    /// <summary>Lowest speed of a decelerating straight bullet.</summary>
    public static float BulletMinSpeed = 1.0f;
    /// <summary>Passes allowed to a straight or tracking bullet.</summary>
    public static int BulletStraightFlyPassCount = 2;
    /// <summary>Height above the target at which a dropping bullet starts.</summary>
    public static float BulletDropInitY = 33.0f;
    /// <summary>Available to the scripts.</summary>
    public static float BulletHitReturnAngleSpeed = 10.0f;
    /// <summary>Factor by which the knock-back step distance shrinks after each step.</summary>
    public static float MoveRepulsedDisRate = 0.5f;
    /// <summary>Number of knock-back steps.</summary>
    public static int MoveRepulsedCount = 3;
    /// <summary>Available to the scripts.</summary>
    public static float MasterMoveTime = 0.4f;
    /// <summary>Lower and upper bound of a drop item's throw time.</summary>
    public static float[] DropItemThrowTime = [0.5f, 1.0f];
    /// <summary>Vertical speed below which a landing drop item stops bouncing.</summary>
    public static float DropItemBounceMinSpeed = DropItemGravity * 0.1f;
    /// <summary>Start speed of a drop item's flight to its collector.</summary>
    public static float DropItemCollectSpeed = 15.0f;
    /// <summary>Acceleration of a drop item's flight to its collector.</summary>
    public static float DropItemCollectAcceleration = 30.0f;
    /// <summary>Time a monster takes to turn to a new direction.</summary>
    public static float MonsterLookAtTime = 0.5f;
    /// <summary>Least time between two melee hits of one monster.</summary>
    public static float MonsterMeleeAttackInterval = 1.0f;
    /// <summary>Horizontal speed of a monster thrown in at birth.</summary>
    public static float MonsterBornThrowSpeed = 15.0f;
    /// <summary>Greatest length of each segment of the aim line.</summary>
    public static float AimLineLen = 40.0f;
    /// <summary>The aim line has at most this many points (one bounce fewer).</summary>
    public static int AimLinePointCount = 4;
    /// <summary>Available to the scripts.</summary>
    public static float WingmanLookAtTime = 0.3f;
    /// <summary>Distance at which a wingman follows the tank.</summary>
    public static float WingmanFollowDis = 4.0f;
    /// <summary>Orbit speed of guardians, radians per second.</summary>
    public static float GuardianRadianSpeed = MathF.PI * 4f / 3f;
    /// <summary>Orbit radius of guardians.</summary>
    public static float GuardianRotateRadius = 5.0f;
    /// <summary>Height of the guardians' orbit above their holder.</summary>
    public static float GuardianHeight = 1.5f;
    /// <summary>Distance a monster travels between two generated move events.</summary>
    public static float MoveEventInterval = 0.5f;
    /// <summary>Height from which wingmen arrive and to which they leave.</summary>
    public static float FlyHeight = 100.0f;
    /// <summary>Least time between two hits of a drawn line.</summary>
    public static float DrawLineHitInterval = 0.5f;
    /// <summary>Least time between two hits of a laser beam.</summary>
    public static float LaserHitInterval = 0.5f;
}
#pragma warning restore CA2211
