namespace GearHawks.Engine;

/// <summary>
/// The sprites that rich-text sprite tags name (for example the digit sprites "w0" to "w9"). Content registers them;
/// a tag naming an unknown sprite draws as a box in the text colour.
/// </summary>
public static class TextSprites
{
    private static readonly Dictionary<string, Sprite> ByName = new(StringComparer.Ordinal);

    public static void Register(string name, Sprite sprite)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(sprite);
        ByName[name] = sprite;
    }

    public static bool Remove(string name) => ByName.Remove(name);

    public static bool TryGet(string? name, out Sprite? sprite)
    {
        sprite = null;
        return name is not null && ByName.TryGetValue(name, out sprite) && sprite.IsAlive;
    }

    public static void Clear() => ByName.Clear();
}
