using GearHawks.Engine;
using GearHawks.Engine.Bundles;

namespace GearHawks.Game;

/// <summary>
/// Turns content assets the scripts loaded (bytes from a bundle) into sounds, textures and shaders. Bad content
/// gives none and an error line naming the asset; it never throws into the script.
/// </summary>
public static class MediaContent
{
    /// <summary>A sound from a 16-bit PCM WAV asset.</summary>
    public static AudioClip? LoadClip(object? asset)
    {
        if (asset is AudioClip clip) return clip;
        if (asset is not TextAsset text) return Refuse<AudioClip>(asset, "is not a sound");
        if (AudioClip.TryLoadWav(text.Bytes, Path.GetFileNameWithoutExtension(text.Name), out var made, out var error)) return made;
        Logger.LogError("MediaContent: {0}: {1}", text.Name, error);
        return null;
    }

    /// <summary>A texture from a PNG asset, bilinear and clamped (as lookup strips and UI art want it).</summary>
    public static Texture2D? LoadTexture(object? asset)
    {
        if (asset is Texture2D tex) return tex;
        if (asset is not TextAsset text) return Refuse<Texture2D>(asset, "is not an image");
        var made = new Texture2D(2, 2) { Name = Path.GetFileNameWithoutExtension(text.Name), WrapMode = TextureWrapMode.Clamp };
        if (made.LoadImage(text.Bytes)) return made;
        Logger.LogError("MediaContent: {0}: not a PNG image", text.Name);
        return null;
    }

    /// <summary>A screen-effect shader from a ".shader" asset (see <see cref="ShaderContent"/>).</summary>
    public static Shader? RegisterShader(object? asset)
    {
        if (asset is not TextAsset text) return Refuse<Shader>(asset, "is not shader text");
        return ShaderContent.Register(text.Text);
    }

    private static T? Refuse<T>(object? asset, string what) where T : class
    {
        Logger.LogError("MediaContent: {0} {1}", asset?.ToString() ?? "no asset", what);
        return null;
    }
}
