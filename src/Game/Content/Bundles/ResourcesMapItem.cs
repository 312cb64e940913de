namespace GearHawks.Game;

/// <summary>Where an asset lives: its bundle and its package path.</summary>
public sealed class ResourcesMapItem
{
#pragma warning disable CA1051, IDE1006 // script-facing fields
    public string assetbundleName = string.Empty;
    public string assetName = string.Empty;
#pragma warning restore CA1051, IDE1006
}
