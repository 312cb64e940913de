using GearHawks.Engine;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>Sets the walk parameter on every animation state machine of the huge boss.</summary>
[Patchable]
public class HugeBossAnim
{
    private readonly List<Animator> _animators = [];

    public HugeBossAnim(GameObject boss)
    {
        ArgumentNullException.ThrowIfNull(boss);
        boss.GetComponentsInChildren(_animators, includeInactive: true);
    }

    /// <summary>The boss's state machines.</summary>
    public IReadOnlyList<Animator> Animators => _animators;

    public void Walk(bool walk)
    {
        foreach (var a in _animators)
            if (!EngineObject.IsNull(a)) a.SetBool("Walk", walk);
    }
}
