using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// Makes a wingman see-through: every mesh renderer below it drawn with the player shader "Ironfold/Tanks_Player_P"
/// gets the given see-through material, and those already drawn with "Ironfold/AlphaWingman" are kept as they are;
/// <see cref="Alpha"/> then sets the transparency of all of them through "_TintColor". The colour is the see-through
/// material's own "_TintColor" (white when it has none), so only the alpha changes.
/// </summary>
public class WingmanCloneMat
{
    /// <summary>Renderers with this shader get the see-through material.</summary>
    public const string PlayerShaderName = "Ironfold/Tanks_Player_P";
    /// <summary>Renderers with this shader are see-through already.</summary>
    public const string AlphaShaderName = "Ironfold/AlphaWingman";

    /// <summary>The engine's id of the material property "_TintColor".</summary>
    public static readonly int ShaderColorID = Shader.PropertyToID("_TintColor");

    private readonly List<MeshRenderer> _mr = [];
    private float _alpha;
    private readonly Color _originColor;

    public WingmanCloneMat(GameObject wingman, Material? mat)
    {
        ArgumentNullException.ThrowIfNull(wingman);
        _originColor = mat is not null && mat.IsAlive ? mat.GetColor(ShaderColorID, Color.White) : Color.White;
        foreach (var r in wingman.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            var shader = r.SharedMaterial?.Shader.Name;
            if (shader == PlayerShaderName)
            {
                if (mat is null || !mat.IsAlive) continue; // nothing to swap in: the renderer stays solid
                r.SharedMaterial = mat;
                _mr.Add(r);
            }
            else if (shader == AlphaShaderName) _mr.Add(r);
        }
    }

    /// <summary>The renderers whose transparency this controls.</summary>
    public IReadOnlyList<MeshRenderer> Renderers => _mr;

    /// <summary>The last transparency set; setting it writes the colour with this alpha into each renderer's own material.</summary>
    public float Alpha
    {
        get => _alpha;
        set
        {
            _alpha = value;
            var tint = _originColor with { A = value };
            for (int i = 0; i < _mr.Count; i++)
            {
                var r = _mr[i];
                if (!EngineObject.IsNull(r)) r.Material?.SetColor(ShaderColorID, tint);
            }
        }
    }

    /// <summary>The alpha of the colour the transparency is applied to.</summary>
    public float OriginAlpha => _originColor.A;
}
