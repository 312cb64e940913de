namespace GearHawks.Game;

/// <summary>A monster's movement model: stepped once per frame until the command's time is up, then stopped once.</summary>
public interface IMonsterMove
{
    /// <summary>One step of the movement.</summary>
    void Update();

    /// <summary>Called once when the movement's time is up (not when it is replaced or the monster is stopped).</summary>
    void Stop();

    /// <summary>Whether a knock-back may start while this movement runs.</summary>
    bool CanBeRepulsed();
}
