using GearHawks.Engine;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>
/// The dissolve effect of the home screen tank, played when a skin changes. <see cref="Init"/> finds the tank's
/// dissolvable materials ("Ironfold/Tanks_Player_S", "Ironfold/Tanks_Player_P") and glow materials ("VFX/FX_Glow");
/// <see cref="Run"/> moves "_DissovleRate" linearly from a start to an end value between two moments, and the glow's
/// "_Rate" the opposite way. Disabling the component restores the undissolved look.
/// </summary>
[Patchable]
public class HomeTankDissolve : Behaviour
{
    public const string TankShaderS = "Ironfold/Tanks_Player_S";
    public const string TankShaderP = "Ironfold/Tanks_Player_P";
    public const string GlowShader = "VFX/FX_Glow";

    private static readonly int DissolveRateId = Shader.PropertyToID("_DissovleRate");
    private static readonly int DissolveGlowId = Shader.PropertyToID("_DissovleGlow");
    private static readonly int XRangeId = Shader.PropertyToID("_X_Range");
    private static readonly int EdgeWidthId = Shader.PropertyToID("_Edge_Width");
    private static readonly int WidthColorId = Shader.PropertyToID("_WidthColor");
    private static readonly int RateId = Shader.PropertyToID("_Rate");

    private float _startValue;
    private float _endValue;
    private float _startTime;
    private float _endTime;
    private bool _over = true;
    private List<Material>? _dissolveMat;
    private List<Material>? _fxGlowMat;

    /// <summary>Whether the effect has ended (or never run).</summary>
    public bool IsOver => _over;

    /// <summary>The dissolvable materials found by <see cref="Init"/>.</summary>
    public IReadOnlyList<Material> DissolveMaterials => _dissolveMat ?? [];

    /// <summary>The glow materials found by <see cref="Init"/>.</summary>
    public IReadOnlyList<Material> GlowMaterials => _fxGlowMat ?? [];

    /// <summary>Finds the materials under the tank and gives them the undissolved look and the edge colours.</summary>
    public void Init()
    {
        var dissolve = new List<Material>();
        var glow = new List<Material>();
        foreach (var renderer in GetComponentsInChildren<Renderer>(true))
        {
            var material = renderer.Material;
            if (material is null) continue;
            switch (material.Shader.Name)
            {
                case TankShaderS:
                case TankShaderP:
                    dissolve.Add(material);
                    break;
                case GlowShader:
                    glow.Add(material);
                    break;
            }
        }
        foreach (var m in dissolve)
        {
            m.SetFloat(DissolveRateId, 0f);
            m.SetColor(DissolveGlowId, new Color(0f, 0.65098f, 1f, 1f));
            m.SetFloat(XRangeId, 2f);
            m.SetFloat(EdgeWidthId, 4f);
            m.SetColor(WidthColorId, new Color(0.384313f, 0.792156f, 1f, 1f));
        }
        foreach (var m in glow) m.SetFloat(RateId, 1f);
        _dissolveMat = dissolve;
        _fxGlowMat = glow;
    }

    /// <summary>
    /// Plays the effect from <paramref name="startValue"/> at <paramref name="startTime"/> seconds from now to
    /// <paramref name="endValue"/> at <paramref name="endTime"/> seconds from now. A start within 0.01 s shows the
    /// start value at once; an effect of no length jumps to its end value.
    /// </summary>
    public void Run(float startTime, float endTime, float startValue, float endValue)
    {
        float now = Time.TimeSinceStart;
        _over = false;
        _startValue = startValue;
        _endValue = endValue;
        _startTime = now + startTime;
        _endTime = now + endTime;
        if (startTime < 0.01f) Apply(startValue);
    }

    /// <summary>The undissolved look again ("_DissovleRate" 0, "_Rate" 1); the effect is over.</summary>
    public void TryRecover()
    {
        if (_dissolveMat is not null && _fxGlowMat is not null)
        {
            foreach (var m in _dissolveMat) if (!EngineObject.IsNull(m)) m.SetFloat(DissolveRateId, 0f);
            foreach (var m in _fxGlowMat) if (!EngineObject.IsNull(m)) m.SetFloat(RateId, 1f);
        }
        _over = true;
    }

    public override void OnDisable() => TryRecover();

    public override void Update()
    {
        if (_over) return;
        float now = Time.TimeSinceStart;
        if (now < _startTime) return;
        float span = _endTime - _startTime;
        float v = span > 0f ? _startValue + (now - _startTime) / span * (_endValue - _startValue) : _endValue;
        Apply(v);
        if (now > _endTime || span <= 0f) _over = true;
    }

    private void Apply(float value)
    {
        if (_dissolveMat is not null)
            foreach (var m in _dissolveMat) if (!EngineObject.IsNull(m)) m.SetFloat(DissolveRateId, value);
        if (_fxGlowMat is not null)
            foreach (var m in _fxGlowMat) if (!EngineObject.IsNull(m)) m.SetFloat(RateId, 1f - value);
    }
}
