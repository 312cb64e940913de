using GearHawks.Engine;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>
/// A prison whose lights show <see cref="startColor"/> while it holds and switch to <see cref="endColor"/> when it
/// is broken open (<see cref="OnOver"/>, called from <see cref="PrisionOverStateScript"/> on its state machine).
/// </summary>
[Patchable]
public class PrisonScript : Behaviour
{
    private static readonly int FrColorId = Shader.PropertyToID("_Fr_Color");

    /// <summary>The prison has been broken open.</summary>
    public sealed class OnOverEventHandler : EngineEvent;

#pragma warning disable IDE1006 // script-facing name
    public Color startColor = Color.White;
    public Color endColor = Color.White;
    /// <summary>Seconds for the scripts' own use; the prison does not read it.</summary>
    public float duration = 1f;
    /// <summary>The light meshes whose colour changes.</summary>
    public List<Transform> lights = [];
#pragma warning restore IDE1006
    public readonly OnOverEventHandler OnOverEvent = new();

    private readonly List<Material> _lightmaterials = [];

    /// <summary>The lights' materials, collected when the prison is created.</summary>
    public IReadOnlyList<Material> LightMaterials => _lightmaterials;

    public override void Awake()
    {
        _lightmaterials.Clear();
        if (lights is null) return;
        foreach (var light in lights)
        {
            if (EngineObject.IsNull(light)) continue;
            var material = light.GameObject.GetComponent<Renderer>()?.Material;
            if (material is not null) _lightmaterials.Add(material);
        }
    }

    public override void OnEnable() => SetColor(startColor);

    /// <summary>Raises <see cref="OnOverEvent"/>, then shows the end colour at once.</summary>
    public void OnOver()
    {
        OnOverEvent.Invoke();
        SetColor(endColor);
    }

    private void SetColor(Color color)
    {
        foreach (var m in _lightmaterials)
            if (!EngineObject.IsNull(m)) m.SetColor(FrColorId, color);
    }
}
