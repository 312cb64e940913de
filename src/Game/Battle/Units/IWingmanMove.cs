namespace GearHawks.Game;

/// <summary>
/// A wingman's movement: <see cref="Update"/> once per frame while it runs, <see cref="Stop"/> when its time is up.
/// Wingmen move without collision tests.
/// </summary>
public interface IWingmanMove
{
    void Update();
    void Stop();
}
