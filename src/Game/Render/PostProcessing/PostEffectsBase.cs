using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// The simpler base of single-material screen effects: at start it checks that the device runs image effects and
/// disables the effect otherwise, and it makes the effect's material from its shader.
/// </summary>
public abstract class PostEffectsBase : Behaviour
{
    public override void Start() => CheckResources();

    /// <summary>Runs the support check; an unsupported device disables the effect.</summary>
    public void CheckResources()
    {
        if (!CheckSupport()) NotSupported();
    }

    public bool CheckSupport()
    {
        if (Graphics.Backend.SupportsImageEffects) return true;
        EngineLog.LogWarning("This platform does not support image effects.");
        return false;
    }

    public void NotSupported() => Enabled = false;

    /// <summary>
    /// A material of <paramref name="shader"/>: none without a shader, <paramref name="material"/> when it already uses
    /// it, else a new one. An unsupported shader gives none and leaves the effect enabled.
    /// </summary>
    public Material? CheckShaderAndCreateMaterial(Shader? shader, Material? material)
    {
        if (shader is null || !shader.IsSupported) return null;
        if (material is not null && material.IsAlive && material.Shader == shader) return material;
        return new Material(shader) { DontSave = true };
    }
}
