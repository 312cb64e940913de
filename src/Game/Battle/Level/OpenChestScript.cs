using System.Numerics;
using GearHawks.Engine;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>
/// A chest. Its opening animation calls <see cref="ChestOpenHit"/> at the moment the lid flies open, which shows the
/// open effect (and, for the obsidian chest, its extra effect) and raises <see cref="onOpen"/>. The effects and the
/// state machine are set on the chest template.
/// </summary>
[Patchable]
public class OpenChestScript : Behaviour
{
    /// <summary>The chest opened.</summary>
    public sealed class OnOpenHandler : EngineEvent;

#pragma warning disable IDE1006 // script-facing name
    public readonly OnOpenHandler onOpen = new();
#pragma warning restore IDE1006

    [SerializeField] private GameObject? _openFx;
    [SerializeField] private GameObject? _obsidanFx;
    [SerializeField] private Animator? _animator;
    private bool _isObsidan;
    private bool _warned;

    /// <summary>The open effect (set on the template).</summary>
    public GameObject? OpenFx { get => _openFx; set => _openFx = value; }

    /// <summary>The obsidian chest's extra effect (set on the template).</summary>
    public GameObject? ObsidanFx { get => _obsidanFx; set => _obsidanFx = value; }

    /// <summary>The chest's state machine (set on the template).</summary>
    public Animator? ChestAnimator { get => _animator; set => _animator = value; }

    /// <summary>Whether this is the obsidian chest.</summary>
    public bool IsObsidan => _isObsidan;

    public override void OnEnable()
    {
        SetActive(_openFx, false);
        SetActive(_obsidanFx, false);
    }

    /// <summary>Makes this the obsidian chest (or not) and tells the state machine ("IsOsidian").</summary>
    public void SetIsObsidan(bool isObsidan)
    {
        _isObsidan = isObsidan;
        if (EngineObject.IsNull(_animator)) Warn("the state machine is gone");
        else _animator!.SetBool("IsOsidian", isObsidan);
    }

    /// <summary>Shows the open effect (and the obsidian effect for an obsidian chest), then raises <see cref="onOpen"/>.</summary>
    public void ChestOpenHit()
    {
        if (EngineObject.IsNull(_openFx)) Warn("the open effect is gone");
        SetActive(_openFx, true);
        if (_isObsidan)
        {
            if (EngineObject.IsNull(_obsidanFx)) Warn("the obsidian effect is gone");
            SetActive(_obsidanFx, true);
        }
        onOpen.Invoke();
    }

    /// <summary>Where rewards start from: the open effect's position, or the chest's own without one.</summary>
    public Vector3 GetRewardStartPos()
    {
        if (!EngineObject.IsNull(_openFx)) return _openFx!.Transform.Position;
        Warn("the open effect is gone");
        return Transform.Position;
    }

    /// <summary>Hides both effects and restarts the chest by deactivating and reactivating its object.</summary>
    public void Reopen()
    {
        GameObject.SetActive(false);
        GameObject.SetActive(true);
    }

    private static void SetActive(GameObject? go, bool active)
    {
        if (!EngineObject.IsNull(go)) go!.SetActive(active);
    }

    private void Warn(string what)
    {
        if (_warned) return;
        _warned = true;
        EngineLog.LogWarning("OpenChestScript: " + what);
    }
}
