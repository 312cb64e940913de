using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// Narrows its camera to the design aspect on wide screens and, before each render of that camera, clears the whole
/// colour target to black (depth untouched) so the bars beside the viewport are black.
/// </summary>
public sealed class CameraAdapt : Behaviour, ICameraRenderCallbacks
{
    private bool _adapt;

    /// <summary>True when the camera was narrowed.</summary>
    public bool IsAdapted => _adapt;

    public override void Awake()
    {
        var camera = GetComponent<Camera>();
        if (camera is null || !Adapt.WidthBlackAdapt) return;
        camera.Rect = Adapt.NarrowedRect;
        _adapt = true;
    }

    public void OnPreCull() { }

    public void OnPreRender()
    {
        if (_adapt) GL.Clear(false, true, Color.Black);
    }

    public void OnPostRender() { }
}

/// <summary>Narrows the UI camera to the design aspect on wide screens, without clearing.</summary>
public sealed class UICameraAdapt : Behaviour
{
    public override void Awake()
    {
        var camera = GetComponent<Camera>();
        if (camera is not null && Adapt.WidthBlackAdapt) camera.Rect = Adapt.NarrowedRect;
    }
}

/// <summary>On wide screens, shows only the centre part of the raw image's texture, the part of the design aspect.</summary>
public sealed class RawImageAdapt : Behaviour
{
    public override void Awake()
    {
        var image = GetComponent<RawImage>();
        if (image is not null && Adapt.WidthBlackAdapt) image.UvRect = Adapt.NarrowedRect;
    }
}

/// <summary>
/// Divides the local scale of every particle system's object (on its object and its active children) by
/// <see cref="Adapt.CameraRectWidthRate"/>, on every screen: particles shrink on screens taller than the design.
/// </summary>
public sealed class ParticleScaleAdapt : Behaviour
{
    public override void Awake()
    {
        float rate = Adapt.CameraRectWidthRate;
        if (!(rate > 0f) || !float.IsFinite(rate)) return;
        var systems = GetComponentsInChildren<ParticleSystem>();
        foreach (var ps in systems) ps.Transform.LocalScale /= rate;
    }
}
