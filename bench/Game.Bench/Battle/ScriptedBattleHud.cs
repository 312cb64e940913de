namespace GearHawks.Game.Bench.Battle;

/// <summary>The HUD the scripted battle writes to every frame: the score, the tank's health, the live monsters and the bullets in flight.</summary>
public sealed class ScriptedBattleHud
{
    public int Score { get; private set; }
    public int Health { get; private set; }
    public int Live { get; private set; }
    public int Updates { get; private set; }

    public void SetScore(int score) => Score = score;

    public void SetHealth(int health) => Health = health;

    public int InFlight { get; private set; }

    public void SetLive(int live, int inFlight)
    {
        Live = live;
        InFlight = inFlight;
        Updates++;
    }
}
