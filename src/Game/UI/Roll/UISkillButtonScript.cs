using GearHawks.Engine;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>
/// A skill button that rolls over a list of skill names like a slot machine and lands on the chosen one, with a
/// frame sweep animation. Scripts call <see cref="SetSkill"/> and act on <see cref="onRollComplete"/>.
/// </summary>
[Patchable]
public sealed class UISkillButtonScript : SlotRollWidget
{
    /// <summary>Raised once when a roll has landed on its entry.</summary>
    public sealed class OnRollComplete : EngineEvent;

#pragma warning disable IDE1006 // script-facing name
    /// <summary>Raised once when a roll has landed on its entry.</summary>
    public readonly OnRollComplete onRollComplete = new();

    /// <summary>The animation of the frame sweep; its object is shown by <see cref="FrameShake"/>.</summary>
    public Animator? sweepAnim;
#pragma warning restore IDE1006

    private Sprite? _skillSprite;
    private string _skillName = string.Empty;

    /// <summary>The skill icon the button shows; the scripts set it.</summary>
    public Sprite? SkillSprite { get => _skillSprite; set => _skillSprite = value; }

    /// <summary>The name the sweep shows (<see cref="OnAnimEventSweep"/>): the chosen skill of the last roll or change.</summary>
    public string SkillName => _skillName;

    /// <summary>
    /// Rolls over <paramref name="names"/> <paramref name="roll_times"/> full runs, then to names[<paramref name="realIndex"/>].
    /// An empty list or an index outside it is refused with a log line; a single name lands at once.
    /// </summary>
    public void SetSkill(string[] names, int roll_times, int realIndex)
    {
        if (StartRoll(names, roll_times, realIndex)) _skillName = names[realIndex];
    }

    /// <summary>Shows <paramref name="name"/> without rolling; the bar goes to 0.</summary>
    public void ChangeSkill(string name)
    {
        _skillName = name ?? string.Empty;
        ChangeNameCore(name, 0f);
    }

    /// <summary>Sets the roll speed (bar units per second) and how far the last run overshoots.</summary>
    public void SetRollData(float speed, float overRoll) => SetRollDataCore(speed, overRoll);

    /// <summary>Shows or hides the frame sweep.</summary>
    public void FrameShake(bool isShake)
    {
        if (!EngineObject.IsNull(sweepAnim)) sweepAnim!.GameObject.SetActive(isShake);
    }

    /// <summary>Called from the sweep animation: the label shows the skill's name.</summary>
    public void OnAnimEventSweep()
    {
        if (Name is { IsAlive: true } label) label.Value = _skillName;
    }

    private protected override void RaiseRollComplete() => onRollComplete.Invoke();
}
