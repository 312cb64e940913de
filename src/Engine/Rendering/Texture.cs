namespace GearHawks.Engine;

public enum TextureWrapMode { Repeat = 0, Clamp = 1, Mirror = 2 }

public enum FilterMode { Point = 0, Bilinear = 1, Trilinear = 2 }

public enum TextureFormat { Alpha8 = 1, RGB24 = 3, RGBA32 = 4, ARGB32 = 5 }

public enum RenderTextureFormat { ARGB32 = 0, Depth = 1, ARGBHalf = 2, Default = 7, R8 = 16 }

/// <summary>Base of the textures. Destroying one frees its GPU copy in the backend.</summary>
public abstract class Texture : EngineObject
{
    public abstract int Width { get; }
    public abstract int Height { get; }
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>Bumped when the pixels change, so the backend re-uploads.</summary>
    public int Version { get; protected set; }

    internal override void MarkDestroyed() => IsDestroyed = true;
}
