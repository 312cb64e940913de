using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>Sits on the sweep animation's own object and hands its animation event on to the skill button.</summary>
public sealed class UISkillButtonSweepEvent : Behaviour
{
    /// <summary>The button whose label the sweep refreshes.</summary>
    public UISkillButtonScript? Button;

    /// <summary>Called from the sweep animation.</summary>
    public void OnAnimEventSweep()
    {
        if (!EngineObject.IsNull(Button)) Button!.OnAnimEventSweep();
    }
}
