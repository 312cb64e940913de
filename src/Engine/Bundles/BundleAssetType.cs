namespace GearHawks.Engine.Bundles;

/// <summary>What an entry of a bundle holds; decides how <see cref="AssetBundle.LoadAsset"/> hands it out.</summary>
public enum BundleAssetType : byte
{
    /// <summary>UTF-8 text, handed out as a <see cref="TextAsset"/>.</summary>
    Text = 1,
    /// <summary>Raw bytes, handed out as a <see cref="TextAsset"/> (read <see cref="TextAsset.Bytes"/>).</summary>
    Bytes = 2,
    /// <summary>A scene-object template, decoded by <see cref="BundleAssetDecoders.Template"/>.</summary>
    Template = 3,
    /// <summary>PNG image bytes, decoded by <see cref="BundleAssetDecoders.Texture"/>.</summary>
    Texture = 4,
    /// <summary>Shader source text.</summary>
    Shader = 5,
    /// <summary>A glTF 2.0 model (.glb, or .gltf with its buffers embedded or in entries beside it), decoded by <see cref="BundleAssetDecoders.Model"/>.</summary>
    Model = 6,
}
