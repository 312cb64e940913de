using System.Numerics;
using GearHawks.Engine;

namespace GearHawks.Game.Tests.Battle.Projectiles;

/// <summary>Lasers and drawn lines on effect objects for the tests, with what they raised.</summary>
internal sealed class BeamLog
{
    public readonly List<(float Time, int PawnID)> Hits = [];
    public readonly List<float> Ends = [];

    public BeamLog(LaserScript laser)
    {
        laser.onHit.Add((id, _, _) => Hits.Add((Time.TimeSinceStart, id)));
        laser.onMoveEnd.Add(() => Ends.Add(Time.TimeSinceStart));
    }

    public BeamLog(DrawLineScript line)
    {
        line.onHit.Add(id => Hits.Add((Time.TimeSinceStart, id)));
        line.onMoveEnd.Add(() => Ends.Add(Time.TimeSinceStart));
    }

    public static GameObject Muzzle(Vector3 position, Vector3 forward)
    {
        var go = new GameObject("muzzle");
        go.Transform.Position = position;
        go.Transform.LookAt(position + forward);
        return go;
    }

    /// <summary>An effect object with <typeparamref name="T"/> on it and a child for its stretched model.</summary>
    public static (T Script, GameObject Fx) Effect<T>() where T : Behaviour, new()
    {
        var go = new GameObject(typeof(T).Name);
        var fx = new GameObject("fx");
        fx.Transform.SetParent(go.Transform, false);
        return (go.AddComponent<T>(), fx);
    }
}
