using System.Numerics;
using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>Makes textures into the sprites that rich text names in its sprite tags (the digits "w0" … "w9", "w-", icons).</summary>
public static class UISprites
{
    /// <summary>Registers the whole of <paramref name="texture"/> as the sprite <paramref name="name"/>; returns it.</summary>
    public static Sprite? Register(string name, Texture2D? texture)
    {
        if (string.IsNullOrEmpty(name) || texture is null || !texture.IsAlive || texture.Width <= 0 || texture.Height <= 0)
        {
            Logger.LogError("UISprites.Register: no texture for the sprite \"" + name + "\"");
            return null;
        }
        var sprite = Sprite.Create(texture, new Rect(0f, 0f, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
        sprite.Name = name;
        TextSprites.Register(name, sprite);
        return sprite;
    }

    /// <summary>
    /// Registers a loaded content asset as the sprite <paramref name="name"/>: a texture, or the PNG bytes of a
    /// bundle entry handed out as raw data. Anything else is refused with a log line.
    /// </summary>
    public static Sprite? RegisterAsset(string name, object? asset)
    {
        switch (asset)
        {
            case Texture2D texture:
                return Register(name, texture);
            case GearHawks.Engine.Bundles.TextAsset text:
                var decoded = new Texture2D(1, 1) { Name = name };
                return decoded.LoadImage(text.Bytes) ? Register(name, decoded) : null;
            default:
                Logger.LogError("UISprites.RegisterAsset: the asset for the sprite \"" + name + "\" is not an image");
                return null;
        }
    }

    /// <summary>The sprite registered as <paramref name="name"/>, or none.</summary>
    public static Sprite? Find(string name) => TextSprites.TryGet(name, out var sprite) ? sprite : null;

#pragma warning disable RS0030 // LINQ: registering a sprite folder at load
    /// <summary>Registers every PNG of a folder under its file name (without ".png"); returns how many.</summary>
    public static int RegisterFolder(string folder)
    {
        if (!Directory.Exists(folder)) return 0;
        int n = 0;
        foreach (var path in Directory.EnumerateFiles(folder, "*.png").OrderBy(p => p, StringComparer.Ordinal))
        {
            var t = new Texture2D(1, 1) { Name = Path.GetFileNameWithoutExtension(path) };
            if (!t.LoadImage(GameUtility.SafeReadAllBytes(path))) continue;
            if (Register(t.Name, t) is not null) n++;
        }
        return n;
    }
#pragma warning restore RS0030
}
