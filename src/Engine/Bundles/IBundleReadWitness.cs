namespace GearHawks.Engine.Bundles;

/// <summary>Sees every asset read out of a bundle (see <see cref="AssetBundle.ReadWitness"/>).</summary>
public interface IBundleReadWitness
{
    /// <summary>The asset at <paramref name="path"/> was handed out with these bytes; may be called from any thread.</summary>
    void Read(string path, ReadOnlySpan<byte> bytes);
}
