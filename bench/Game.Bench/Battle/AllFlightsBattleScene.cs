using GearHawks.Engine;

namespace GearHawks.Game.Bench.Battle;

/// <summary>
/// The battle frame of <see cref="BattleFrameScene"/> with its bullets spread over all eleven flights
/// (<see cref="AllFlightsSwarm"/>) instead of straight and tracking ones only, plus lasers and drawn lines.
/// </summary>
internal sealed class AllFlightsBattleScene
{
    private readonly BattleFrameScene _frame;
    private readonly int _bullets;
    private readonly int _lasers;
    private readonly int _lines;

    public AllFlightsBattleScene(int monsters, int bullets, int lasers, int lines)
    {
        _frame = new BattleFrameScene(monsters, 0);
        _bullets = bullets;
        _lasers = lasers;
        _lines = lines;
    }

    public int WarmupFrames => _frame.WarmupFrames;

    public void Build()
    {
        _frame.Build();
        var units = _frame.Units;
        AllFlightsSwarm.Spawn(_bullets, _lasers, _lines, units.Half, units.Monsters, new GameRandom(12345));
    }

    public void Frame() => _frame.Frame();
}
