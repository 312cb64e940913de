namespace GearHawks.Game;

/// <summary>A thread-safe queue of byte arrays.</summary>
public interface IMessageQueue
{
    void Add(byte[] bytes);

    /// <summary>Appends every queued array to <paramref name="list"/> in order and empties the queue.</summary>
    void MoveTo(List<byte[]> list);

    bool Empty();
}
