namespace GearHawks.Engine;

/// <summary>
/// Connects templates to content: a field that holds an asset (a texture, a material, another template) is written as
/// the asset's path and loaded by path when the template is built. The content loader provides one; set it as
/// <see cref="TemplateAssets.Resolver"/> or pass it to the template calls.
/// </summary>
public interface ITemplateAssetResolver
{
    /// <summary>The asset at <paramref name="assetPath"/> as a <paramref name="type"/>, or null when there is none.</summary>
    object? Load(string assetPath, Type type);

    /// <summary>The path of a loaded asset, or null when <paramref name="asset"/> is not an asset.</summary>
    string? PathOf(object asset);
}

/// <summary>The asset resolver used by templates when none is passed.</summary>
public static class TemplateAssets
{
    public static ITemplateAssetResolver? Resolver { get; set; }
}
