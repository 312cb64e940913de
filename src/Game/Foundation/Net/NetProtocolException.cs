namespace GearHawks.Game;

/// <summary>The peer broke the framing (a length out of range); the connection cannot be resynchronised and closes.</summary>
public sealed class NetProtocolException : Exception
{
    public NetProtocolException() { }

    public NetProtocolException(string message) : base(message) { }

    public NetProtocolException(string message, Exception inner) : base(message, inner) { }
}
