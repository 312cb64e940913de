using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// The short rim-light flash of a hit pawn: white for 4 frames, red for 4, then off. Frames are counted in per-frame
/// updates, not in time. The renderers are taken once, at construction.
/// </summary>
public sealed class PawnHitFlash
{
    public const string RimColorProperty = "_RimColor";
    public const string RimPowerProperty = "_RimPower";
    private static readonly int RimColorId = Shader.PropertyToID(RimColorProperty);
    private static readonly int RimPowerId = Shader.PropertyToID(RimPowerProperty);
    private const float RimPower = 2.0f;
    private static readonly Color RimRed = new(1f, 0f, 0f, 1f);

    private MeshRenderer[] _meshRenderers;
    private SkinnedMeshRenderer[] _skinnedMeshRenderers;
    private int _frame;
    private bool _over = true;

    /// <summary>Takes the renderers of <paramref name="owner"/> and its active descendants; the flash starts idle.</summary>
    public PawnHitFlash(GameObject owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        _meshRenderers = owner.GetComponentsInChildren<MeshRenderer>();
        _skinnedMeshRenderers = owner.GetComponentsInChildren<SkinnedMeshRenderer>();
    }

    /// <summary>True while no flash runs.</summary>
    public bool IsOver => _over;

    /// <summary>Restarts the flash at its white phase.</summary>
    public void Start()
    {
        _frame = 0;
        _over = false;
    }

    /// <summary>One frame of the flash.</summary>
    public void Update()
    {
        if (_over) return;
        switch (_frame)
        {
            case 0: SetRimLight(Color.White, RimPower); break;
            case 4: SetRimLight(RimRed, RimPower); break;
            case 8: SetRimLight(Color.White, 0f); _over = true; break;
        }
        _frame++;
    }

    /// <summary>Sets the rim light on every mesh renderer, then every skinned mesh renderer.</summary>
    public void SetRimLight(Color rimColor, float power)
    {
        Apply(_meshRenderers, rimColor, power);
        Apply(_skinnedMeshRenderers, rimColor, power);
    }

    private static void Apply(Renderer[] renderers, Color rimColor, float power)
    {
        for (int i = 0; i < renderers.Length; i++)
        {
            var r = renderers[i];
            // A renderer destroyed with part of the model must not break the flash of the rest.
            if (EngineObject.IsNull(r)) continue;
            var material = r.Material; // the renderer's own instance
            if (material is null) continue;
            material.SetColor(RimColorId, rimColor);
            material.SetFloat(RimPowerId, power);
        }
    }

    /// <summary>Resets the rim light (white, power 0) and drops the renderers.</summary>
    public void Dispose()
    {
        SetRimLight(Color.White, 0f);
        _meshRenderers = [];
        _skinnedMeshRenderers = [];
        _over = true;
    }
}
