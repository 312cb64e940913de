using System.Numerics;
using GearHawks.Engine;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>
/// A trigger volume on the floor that reports the player tank at a fixed interval while it stays inside. The first
/// report comes no earlier than 0.5 s plus the interval after <see cref="Init"/>. The volume is a sphere scaled by
/// <see cref="ResizeSphere"/> or a box sized by <see cref="ResizeCube"/>.
/// </summary>
[Patchable]
public class TrapScript : Behaviour
{
    /// <summary>The player tank is inside (at most once per interval).</summary>
    public sealed class OnCollideMasterHandler : EngineEvent;

#pragma warning disable IDE1006 // script-facing name
    public readonly OnCollideMasterHandler onCollideMaster = new();
#pragma warning restore IDE1006

    private float _interval;
    private float _lastCollideMasterTime;

    /// <summary>Seconds between reports.</summary>
    public float Interval => _interval;

    public void Init(float interval)
    {
        _interval = interval;
        _lastCollideMasterTime = Time.TimeSinceStart + 0.5f;
    }

    /// <summary>Scales the trap to a sphere of this radius.</summary>
    public void ResizeSphere(float radius) => Transform.LocalScale = new Vector3(radius, radius, radius);

    /// <summary>
    /// Makes the box <paramref name="x"/> wide and at least as deep as wide, growing forward from its near edge.
    /// Without a box collider, nothing.
    /// </summary>
    public void ResizeCube(float x, float z)
    {
        var box = GetComponent<BoxCollider>();
        if (box is null) return;
        float depth = MathF.Max(z, x);
        box.Size = new Vector3(x, 2f, depth);
        box.Center = new Vector3(0f, 1f, (depth - x) / 2f);
    }

    public override void OnTriggerStay(Collider other)
    {
        float now = Time.TimeSinceStart;
        if (now - _lastCollideMasterTime < _interval) return;
        if (!LevelContact.IsPlayer(other)) return;
        onCollideMaster.Invoke();
        _lastCollideMasterTime = now;
    }
}
