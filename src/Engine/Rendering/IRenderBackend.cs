namespace GearHawks.Engine;

/// <summary>What draws the frame: the desktop window, or the headless stand-in for tests and servers.</summary>
public interface IRenderBackend
{
    bool SupportsImageEffects { get; }
    bool Supports3DTextures { get; }
    bool SupportsRenderTextureFormat(RenderTextureFormat format);

    /// <summary>Draws a whole frame: every enabled camera in depth order, then the screen-space UI.</summary>
    void RenderFrame();

    /// <summary>Renders one camera into its target now.</summary>
    void RenderCamera(Camera camera);

    /// <summary>Draws <paramref name="source"/> over all of <paramref name="destination"/> (none: the active target), through a material pass or a plain copy.</summary>
    void Blit(Texture? source, RenderTexture? destination, Material? material, int pass);

    /// <summary>Copies pixels of <paramref name="source"/> (none: the screen) into a texture, rows counted from the bottom.</summary>
    void ReadPixels(RenderTexture? source, RectInt area, Texture2D destination, int destX, int destY);

    /// <summary>Clears the active target.</summary>
    void Clear(bool clearDepth, bool clearColor, Color color);

    /// <summary>
    /// Draws a rectangle (0..1 coordinates of the target, bottom-left origin) of <paramref name="destination"/>
    /// through a material pass, sampling nothing. Backends without it draw nothing.
    /// </summary>
    void DrawQuad(RenderTexture? destination, Rect area, Material material, int pass) { }
}
