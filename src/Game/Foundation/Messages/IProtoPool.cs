namespace GearHawks.Game;

/// <summary>The untyped face of a message pool, as <see cref="ProtoFactory"/> holds it.</summary>
public interface IProtoPool : IDisposable
{
    /// <summary>A cleared instance.</summary>
    object Get();

    /// <summary>Clears the object (children first) and keeps it for reuse; objects of other types are ignored.</summary>
    void Recycle(object? data);

    /// <summary>A deep copy taken from the pools.</summary>
    object DeepCopy(object? data);

    /// <summary>Idle instances.</summary>
    int IdleCount { get; }
}
