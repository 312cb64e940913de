namespace GearHawks.Game;

/// <summary>The huge boss's movement: <see cref="Update"/> once per frame while it runs, <see cref="Stop"/> when its time is up.</summary>
public interface IHugeBossMove
{
    void Update();
    void Stop();
}
