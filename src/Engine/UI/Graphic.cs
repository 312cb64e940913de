using System.Numerics;

namespace GearHawks.Engine;

/// <summary>
/// Base of the drawn UI elements. A graphic draws inside its object's <see cref="RectTransform"/>, tinted by
/// <see cref="Color"/> and faded by the canvas groups above it; with <see cref="RaycastTarget"/> it catches pointers.
/// </summary>
public abstract class Graphic : Behaviour
{
    private RectTransform? _rect;

    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;
    public Material? Material { get; set; }

    public RectTransform RectTransform => _rect ??= GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>The canvas this graphic belongs to, or none.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>();

    public override void Awake() => _ = RectTransform;

    /// <summary>The colour with the canvas-group alpha applied.</summary>
    public Color EffectiveColor => Color with { A = Color.A * CanvasGroup.EffectiveAlpha(Transform) };

    /// <summary>Whether a screen point falls on this graphic, as seen through <paramref name="camera"/>.</summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? camera)
        => RectTransformUtility.RectangleContainsScreenPoint(RectTransform, screenPoint, camera);

    public void SetNativeSize()
    {
        var size = NativeSize;
        if (size is { } s) RectTransform.SizeDelta = s;
    }

    protected virtual Vector2? NativeSize => null;
}
