using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// A reward slot that rolls over a list of reward names like a slot machine and lands on the chosen one. Scripts
/// call <see cref="SetReward"/> and act on <see cref="onRollComplete"/>.
/// </summary>
public sealed class UIRewardScrollItemScript : SlotRollWidget
{
    /// <summary>Raised once when a roll has landed on its entry.</summary>
    public sealed class OnRollComplete : EngineEvent;

#pragma warning disable IDE1006 // script-facing name
    /// <summary>Raised once when a roll has landed on its entry.</summary>
    public readonly OnRollComplete onRollComplete = new();
#pragma warning restore IDE1006

    private Sprite? _rewardSprite;
    private int _rewardCnt;

    /// <summary>The reward's icon; the scripts set it.</summary>
    public Sprite? RewardSprite { get => _rewardSprite; set => _rewardSprite = value; }

    /// <summary>The reward's count; the scripts set it.</summary>
    public int RewardCnt { get => _rewardCnt; set => _rewardCnt = value; }

    /// <summary>
    /// Rolls over <paramref name="names"/> <paramref name="roll_times"/> full runs, then to names[<paramref name="realIndex"/>].
    /// An empty list or an index outside it is refused with a log line; a single name lands at once.
    /// </summary>
    public void SetReward(string[] names, int roll_times, int realIndex) => StartRoll(names, roll_times, realIndex);

    /// <summary>Shows <paramref name="name"/> without rolling; the bar goes to 0.01.</summary>
    public void ChangeReward(string name) => ChangeNameCore(name, 0.01f);

    /// <summary>Sets the roll speed (bar units per second) and how far the last run overshoots.</summary>
    public void SetRollData(float speed, float overRoll) => SetRollDataCore(speed, overRoll);

    private protected override void RaiseRollComplete() => onRollComplete.Invoke();
}
