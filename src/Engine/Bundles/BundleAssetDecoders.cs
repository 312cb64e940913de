namespace GearHawks.Engine.Bundles;

/// <summary>
/// Turns template and texture entries into live objects. The subsystems that own those kinds register a decoder at
/// start-up; without one, the entry is handed out as a <see cref="TextAsset"/> so nothing is lost.
/// A decoder gets the entry's path and bytes and returns the asset, or null when the bytes are not valid.
/// </summary>
public static class BundleAssetDecoders
{
    public static Func<string, byte[], object?>? Template { get; set; }
    public static Func<string, byte[], object?>? Texture { get; set; }
    /// <summary>
    /// Models are read by the engine's own glTF importer unless a subsystem registers another decoder. Beside the
    /// path and bytes a model decoder gets a reader of the bundle's other entries by path, for the files a model
    /// names (a .gltf's buffers and images).
    /// </summary>
    public static Func<string, byte[], Func<string, byte[]?>, object?>? Model { get; set; } = GltfImporter.Decode;
}
