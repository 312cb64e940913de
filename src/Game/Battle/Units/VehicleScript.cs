using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>The hull of a tank: where its turret sits, and the scrolling settings of its tracks.</summary>
public class VehicleScript : Behaviour
{
    /// <summary>Where the turret sits on the hull.</summary>
    public GameObject? TurretAnchor;
    /// <summary>Direction factor of the track scrolling.</summary>
    public float Dir = 1f;
    /// <summary>Texture offset per world unit travelled.</summary>
    public float SpeedRate = 0.3f;
    /// <summary>Available to the scripts.</summary>
    public float TailRate = 8f;
    /// <summary>Texture offset per second while standing.</summary>
    public float WaitSpeed;
}
