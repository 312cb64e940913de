using System.Numerics;

namespace GearHawks.Game;

/// <summary>A bullet's flight model, held by its <see cref="BulletScript"/> and advanced once per frame.</summary>
public interface IBulletFly
{
    /// <summary>One frame of flight.</summary>
    void Update();

    /// <summary>The bullet is passed on in direction <paramref name="dir"/> (a unit vector).</summary>
    void Pass(Vector3 dir);
}
