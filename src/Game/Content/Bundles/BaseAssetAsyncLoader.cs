namespace GearHawks.Game;

/// <summary>Base of the asset loaders: the loaded asset, or none.</summary>
public abstract class BaseAssetAsyncLoader : ResourceAsyncOperation
{
#pragma warning disable CA1051, IDE1006 // script-facing field
    public object? asset;
#pragma warning restore CA1051, IDE1006

    public override void Dispose() => asset = null;
}
