namespace GearHawks.Game;

/// <summary>One phase of a drop item's movement: the throw with its bounces, or the flight to the collector.</summary>
public interface IDropItemMove
{
    /// <summary>One step; called once per frame by the owning <see cref="DropItemScript"/>.</summary>
    void Update();

    /// <summary>Does nothing in both models; the item never calls it.</summary>
    void Stop();
}
