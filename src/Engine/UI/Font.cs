namespace GearHawks.Engine;

/// <summary>A font by name. The desktop backend draws every font with its built-in face, scaled to the size asked.</summary>
public sealed class Font : EngineObject
{
    public static readonly Font Default = new("Default");

    public Font(string name) => Name = name;

    /// <summary>Advance of a glyph as a fraction of the font size, for layout without the backend.</summary>
    public float AdvanceRatio { get; set; } = 0.6f;

    internal override void MarkDestroyed() => IsDestroyed = true;
}

public enum TextAnchor
{
    UpperLeft = 0, UpperCenter = 1, UpperRight = 2,
    MiddleLeft = 3, MiddleCenter = 4, MiddleRight = 5,
    LowerLeft = 6, LowerCenter = 7, LowerRight = 8,
}

public enum FontStyle { Normal = 0, Bold = 1, Italic = 2, BoldAndItalic = 3 }
