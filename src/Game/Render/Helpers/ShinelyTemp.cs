using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// A pulsing grey highlight for a UI image: while running, the image's grey level eases towards 0.8 and back
/// towards black, a frame-time fraction of the way each frame. <see cref="Stop"/> gives back the starting colour.
/// </summary>
public sealed class ShinelyTemp : Behaviour
{
    private const float Bright = 0.8f;

#pragma warning disable IDE1006 // script-facing name
    public Image? image;
#pragma warning restore IDE1006

    private Color _srcColor;
    private float _targetValue;
    private bool _running;

    public bool IsRunning => _running;

    public override void Start()
    {
        if (image is not null) _srcColor = image.Color;
    }

    public void Run()
    {
        _targetValue = Bright;
        _running = true;
    }

    public void Stop()
    {
        _running = false;
        if (image is not null && image.IsAlive) image.Color = _srcColor;
    }

    public override void Update()
    {
        if (!_running || image is null || !image.IsAlive) return;
        float c = image.Color.R;
        if (c >= _targetValue) _targetValue = 0f;
        else if (c <= 0f) _targetValue = Bright;
        float v = c + (_targetValue - c) * MathF.Min(Time.DeltaTime, 1f);
        image.Color = new Color(v, v, v, 1f);
    }
}
