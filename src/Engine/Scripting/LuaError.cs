namespace GearHawks.Engine.Scripting;

/// <summary>A failed call into Lua: the error message (with file and line) and the Lua stack traceback.</summary>
public readonly record struct LuaError(string Message, string Traceback)
{
    internal static readonly LuaError Closed = new("script environment is closed", string.Empty);

    /// <summary>Splits the text made by the host's message handler into message and traceback.</summary>
    internal static LuaError FromHandlerText(string text)
    {
        const string marker = "\nstack traceback:";
        int i = text.IndexOf(marker, StringComparison.Ordinal);
        return i < 0 ? new LuaError(text, string.Empty) : new LuaError(text[..i], text[(i + 1)..]);
    }
}

/// <summary>Thrown to C# callers when a chunk or a patched call fails in Lua.</summary>
public sealed class LuaException : Exception
{
    public LuaException() : this(string.Empty, string.Empty) { }
    public LuaException(string message) : this(message, string.Empty) { }
    public LuaException(string message, Exception inner) : base(message, inner) => LuaTraceback = string.Empty;

    public LuaException(string message, string luaTraceback) : base(message) => LuaTraceback = luaTraceback;

    internal LuaException(LuaError error) : this(error.Message, error.Traceback) { }

    /// <summary>The Lua stack traceback at the error, or empty.</summary>
    public string LuaTraceback { get; }

    public override string StackTrace => LuaTraceback.Length > 0 ? LuaTraceback : base.StackTrace ?? string.Empty;
}
