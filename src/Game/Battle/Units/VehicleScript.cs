using System.Numerics;
using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// The hull of a tank: where its turret sits, the track textures that scroll with the distance travelled (or with time
/// while standing, when <see cref="WaitSpeed"/> is above 0), and the tail particle effects.
/// </summary>
public class VehicleScript : Behaviour
{
    private static readonly int MainTexId = Shader.PropertyToID("_Main_Tex");

    /// <summary>Where the turret sits on the hull.</summary>
    public GameObject? TurretAnchor;
    /// <summary>The track meshes.</summary>
    public Renderer?[]? TrackRender;
    /// <summary>The tail particle effects.</summary>
    public ParticleSystem?[]? Tail;
    /// <summary>Direction factor of the track scrolling.</summary>
    public float Dir = 1f;
    /// <summary>Texture offset per world unit travelled.</summary>
    public float SpeedRate = 0.3f;
    /// <summary>Available to the scripts.</summary>
    public float TailRate = 8f;
    /// <summary>Texture offset per second while standing (0: the tracks stand still).</summary>
    public float WaitSpeed;

    private List<Material>? _trackMaterial;
    private Vector2 _uvOffset;
    private Vector3 _lastPosition;

    /// <summary>The current track texture offset.</summary>
    public Vector2 TrackOffset => _uvOffset;

    public override void Start()
    {
        if (TrackRender is not null)
        {
            _trackMaterial = [];
            foreach (var r in TrackRender)
            {
                if (EngineObject.IsNull(r)) continue;
                var m = r!.Material; // the renderer's own copy
                if (m is not null) _trackMaterial.Add(m);
            }
        }
        _lastPosition = Transform.Position;
    }

    public override void LateUpdate()
    {
        var position = Transform.Position;
        float d = Vector3.Distance(position, _lastPosition);
        var materials = _trackMaterial;
        if (materials is not null)
        {
            bool changed = false;
            if (d > 0f)
            {
                _uvOffset.Y += d * SpeedRate * Dir;
                changed = true;
            }
            else if (WaitSpeed > 0f)
            {
                _uvOffset.Y += WaitSpeed * Time.DeltaTime * Dir;
                changed = true;
            }
            if (changed)
                for (int i = 0; i < materials.Count; i++)
                    if (materials[i].IsAlive) materials[i].SetTextureOffset(MainTexId, _uvOffset);
        }
        _lastPosition = position;
    }

    /// <summary>Shows or hides every tail effect.</summary>
    public void ShowTail(bool show)
    {
        if (Tail is null) return;
        foreach (var p in Tail)
            if (!EngineObject.IsNull(p)) p!.GameObject.SetActive(show);
    }
}
