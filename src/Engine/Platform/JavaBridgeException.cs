namespace GearHawks.Engine;

/// <summary>An error raised on the platform's Java side and carried back to the caller.</summary>
public sealed class JavaBridgeException : Exception
{
    public JavaBridgeException() { }

    public JavaBridgeException(string message) : base(message) { }

    public JavaBridgeException(string message, Exception innerException) : base(message, innerException) { }
}
