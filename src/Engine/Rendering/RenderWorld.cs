namespace GearHawks.Engine;

/// <summary>
/// Everything a backend draws, as plain lists it can walk by index every frame without allocating. Components join
/// when made and leave when removed; walkers skip the inactive and disabled ones.
/// </summary>
public static class RenderWorld
{
    public static readonly List<Camera> Cameras = [];
    public static readonly List<Renderer> Renderers = [];
    public static readonly List<ParticleSystem> Particles = [];
    public static readonly List<ParticleEffects> Effects = [];
    public static readonly List<Light> Lights = [];
    public static readonly List<Canvas> Canvases = [];

    /// <summary>Drops everything; the engine's reset calls this.</summary>
    internal static void Reset()
    {
        Cameras.Clear();
        Renderers.Clear();
        Particles.Clear();
        Effects.Clear();
        Lights.Clear();
        Canvases.Clear();
        RenderTexture.ResetPool();
        RenderSettings.Reset();
        QualitySettings.Reset();
        Screen.ClearResolution();
        EventSystem.ResetStatics();
    }
}
