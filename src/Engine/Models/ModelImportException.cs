namespace GearHawks.Engine;

/// <summary>A model file that cannot be read: the message names the file and what is wrong with it.</summary>
public sealed class ModelImportException : Exception
{
    public ModelImportException(string message) : base(message) { }

    public ModelImportException(string message, Exception inner) : base(message, inner) { }

    public ModelImportException() { }
}
