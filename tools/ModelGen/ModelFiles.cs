namespace GearHawks.ModelGen;

/// <summary>The generated model files, by their path in the content folder.</summary>
internal static class ModelFiles
{
    public const string Folder = "Models";

    public static IEnumerable<(string Path, byte[] Bytes)> All()
    {
        foreach (var spec in DemoModels.All()) yield return ($"{Folder}/{spec.Name}.glb", GlbWriter.Write(spec));
    }
}
