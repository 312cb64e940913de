using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// Tick marks on a bar: the image's texture repeats as many times across it as the value of the slider on the
/// image's grandparent, refreshed whenever the image's rectangle changes size.
/// </summary>
public sealed class TickProgress : Behaviour, IRectTransformDimensionsChange
{
    private Slider? _slider;

    public void OnRectTransformDimensionsChange()
    {
        if (_slider is null || !_slider.IsAlive) _slider = Transform.Parent?.Parent?.GameObject.GetComponent<Slider>();
        if (_slider is null) return;
        var image = GetComponent<RawImage>();
        if (image is not null) image.UvRect = new Rect(0f, 0f, _slider.Value, 1f);
    }
}
