namespace GearHawks.Engine;

/// <summary>A template that cannot be read, written or built; the message says where and why.</summary>
public sealed class TemplateException : Exception
{
    public TemplateException() { }

    public TemplateException(string message) : base(message) { }

    public TemplateException(string message, Exception inner) : base(message, inner) { }
}
