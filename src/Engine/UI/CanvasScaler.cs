namespace GearHawks.Engine;

public enum ScaleMode { ConstantPixelSize = 0, ScaleWithScreenSize = 1 }

/// <summary>
/// Sets its canvas's scale factor. Scaling with the screen size compares the canvas's pixel size with the reference
/// resolution and blends the width and height ratios in log space: <see cref="MatchWidthOrHeight"/> 0 matches the
/// width, 1 the height.
/// </summary>
public sealed class CanvasScaler : Component
{
    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ScaleWithScreenSize;
    public float ReferenceWidth { get; set; } = 750f;
    public float ReferenceHeight { get; set; } = 1334f;
    public float MatchWidthOrHeight { get; set; }
    public float ConstantScaleFactor { get; set; } = 1f;

    /// <summary>The scale factor for a canvas of the given pixel size.</summary>
    public float ComputeScaleFactor(float pixelWidth, float pixelHeight)
    {
        if (UiScaleMode == ScaleMode.ConstantPixelSize) return ConstantScaleFactor > 0f ? ConstantScaleFactor : 1f;
        if (pixelWidth <= 0f || pixelHeight <= 0f || ReferenceWidth <= 0f || ReferenceHeight <= 0f) return 1f;
        float m = Maths.Clamp01(MatchWidthOrHeight);
        float lw = MathF.Log2(pixelWidth / ReferenceWidth);
        float lh = MathF.Log2(pixelHeight / ReferenceHeight);
        return MathF.Pow(2f, lw + (lh - lw) * m);
    }

    internal void Apply(Canvas canvas)
    {
        var px = canvas.PixelRect;
        canvas.ScaleFactor = ComputeScaleFactor(px.Width, px.Height);
    }
}
