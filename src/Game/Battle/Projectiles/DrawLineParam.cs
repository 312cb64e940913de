using System.Numerics;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>
/// What a script gives <see cref="DrawLineScript.Init"/>: a shared object the script keeps, read afresh by the line
/// every frame, so changing it changes the running line.
/// </summary>
[Patchable]
public sealed class DrawLineParam
{
    /// <summary>Where the travelling end point starts.</summary>
    public Vector3 Origin;

    /// <summary>The end point's direction of travel; its length scales the travel.</summary>
    public Vector3 Dir;

    /// <summary>Seconds before drawing starts; the end point waits at <see cref="Origin"/> meanwhile.</summary>
    public float WaitTime;

    /// <summary>Seconds of drawing; 0 or less draws the whole line in the first frame after the wait.</summary>
    public float DrawTime;

    /// <summary>Distance the end point travels during <see cref="DrawTime"/>.</summary>
    public float DrawDis;

    /// <summary>Layer mask of everything the line can hit.</summary>
    public int TargetLayerMask;
}
