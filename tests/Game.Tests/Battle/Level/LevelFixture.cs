using System.Numerics;
using GearHawks.Engine;

namespace GearHawks.Game.Tests.Battle.Level;

/// <summary>Small level-object scenes: trigger volumes, state machines and the log lines they write.</summary>
internal static class LevelFixture
{
    /// <summary>A trigger box on the default layer.</summary>
    public static T TriggerBox<T>(Vector3 position, Vector3 size, string name = "volume") where T : Behaviour
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = new Vector3(0f, size.Y * 0.5f, 0f);
        box.IsTrigger = true;
        return go.AddComponent<T>();
    }

    /// <summary>A pawn of <paramref name="pawnType"/> with a small capsule, on the layer that suits its kind.</summary>
    public static GameObject Pawn(string pawnType, Vector3 position)
    {
        var go = new GameObject(pawnType) { Layer = pawnType == PawnType.Player ? Layer.Player : Layer.Monster };
        go.Transform.Position = position;
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.5f;
        capsule.Height = 2f;
        capsule.Center = new Vector3(0f, 1f, 0f);
        var pawn = go.AddComponent<PawnScript>();
        pawn.PawnType = pawnType;
        pawn.Init(0.5f);
        return go;
    }

    public static GameObject Child(GameObject parent, string name, Vector3 localPosition = default)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        go.Transform.LocalPosition = localPosition;
        return go;
    }

    /// <summary>Steps frames of <paramref name="dt"/> seconds until <paramref name="done"/> or the frame limit.</summary>
    public static int FramesUntil(Func<bool> done, float dt, int limit = 10000)
    {
        for (int i = 1; i <= limit; i++)
        {
            EngineRuntime.Step(dt);
            if (done()) return i;
        }
        return -1;
    }
}

/// <summary>Collects the warnings and errors logged while it is open.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly LogMessageHandler _handler;

    public List<(string Message, LogType Type)> Lines { get; } = [];

    public LogCapture()
    {
        _handler = (message, _, type) =>
        {
            if (type != LogType.Log) lock (Lines) Lines.Add((message, type));
        };
        EngineLog.MessageReceived += _handler;
    }

    public int Warnings => Lines.Count(l => l.Type == LogType.Warning);

    public int Exceptions => Lines.Count(l => l.Type is LogType.Exception or LogType.Error);

    public int Containing(string text) => Lines.Count(l => l.Message.Contains(text, StringComparison.Ordinal));

    public void Dispose() => EngineLog.MessageReceived -= _handler;
}
