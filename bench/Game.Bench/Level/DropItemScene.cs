using System.Numerics;
using GearHawks.Engine;

namespace GearHawks.Game.Bench.Level;

/// <summary>
/// A headless battle frame with drop items: they are thrown all at once and bounce to rest, or fly from a ring
/// around the collector and land on it. A scene of idle items and an empty scene give the frame's cost without them.
/// </summary>
internal sealed class DropItemScene(int items)
{
    public const float Dt = 1f / 60f;
    private const float CollectRing = 40f;
    private readonly DropItemScript[] _items = new DropItemScript[items];
    private GameObject _collector = null!;

    public int Ended { get; private set; }

    public void Build()
    {
        EngineRuntime.Reset(new ManualClock());
        EngineLog.ConsoleOutput = false;
        GameRandom.InitState(7);
        _collector = new GameObject("tank");
        for (int i = 0; i < _items.Length; i++)
        {
            var go = new GameObject("coin");
            _items[i] = go.AddComponent<DropItemScript>();
            _items[i].Init();
            _items[i].onMoveEnd.Add(() => Ended++);
        }
        for (int i = 0; i < 10; i++) Frame();
    }

    /// <summary>Every item thrown from the middle of the room to a point up to 4 units away.</summary>
    public void ThrowAll()
    {
        for (int i = 0; i < _items.Length; i++)
        {
            var item = _items[i];
            item.Transform.Position = Vector3.Zero;
            float a = i * 2.399963f; // the golden angle spreads the targets evenly
            float r = 1f + 3f * (i % 7) / 6f;
            item.MoveThrow(new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r));
        }
    }

    /// <summary>Every item on a ring 40 units out, flying in to the collector.</summary>
    public void CollectAll()
    {
        for (int i = 0; i < _items.Length; i++)
        {
            var item = _items[i];
            float a = i * MathF.Tau / _items.Length;
            item.Transform.Position = new Vector3(MathF.Cos(a) * CollectRing, 0f, MathF.Sin(a) * CollectRing);
            item.MoveStraightTo(_collector, new Vector3(0f, 1f, 0f));
        }
    }

    public int Moving()
    {
        int n = 0;
        for (int i = 0; i < _items.Length; i++) if (_items[i].CurrentMove is not null) n++;
        return n;
    }

    public void Frame() => EngineRuntime.Step(Dt);
}
