using System.Numerics;

namespace GearHawks.Engine;

/// <summary>A texture (2D or render texture) shown through a UV rectangle; (0, 0, 1, 1) shows all of it.</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture { get; set; }
    public Rect UvRect { get; set; } = Rect.Unit;

    protected override Vector2? NativeSize => Texture is { } t ? new Vector2(t.Width * UvRect.Width, t.Height * UvRect.Height) : null;
}
