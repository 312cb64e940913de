using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>
/// What a script gives <see cref="LaserScript.Init"/>: a shared object the script keeps, read afresh by the laser every
/// frame, so changing it changes the running beam.
/// </summary>
[Patchable]
public sealed class LaserParam
{
    /// <summary>Seconds the beam lasts.</summary>
    public float Time;

    /// <summary>Radius of the hit cast; 0 or less means <see cref="BattleData.BulletRadius"/>, written back here by
    /// <see cref="LaserScript.Init"/>.</summary>
    public float Radius;

    /// <summary>Layer mask of everything the beam can hit.</summary>
    public int TargetLayerMask;
}
