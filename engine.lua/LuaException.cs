namespace Engine.Lua;

/// <summary>A Lua error seen from C#: the message carries the Lua traceback when the error came from a call.</summary>
public sealed class LuaException(string message) : Exception(message)
{
    internal LuaException(string message, object? value) : this(message) => Value = value;

    /// <summary>The error value when the script raised something other than a string (a table, a number...);
    /// a bound member that sees this exception raises the same value again in its calling script.</summary>
    public object? Value { get; }

    /// <summary>A string error raised in Lua (its message carries its position): a bound member that sees this
    /// exception raises it again as it is, without adding the position of its own caller.</summary>
    internal bool RaisedInLua { get; init; }

    /// <summary>The message without the Lua traceback that a call from C# added.</summary>
    public string WithoutTraceback
    {
        get
        {
            int at = Message.IndexOf("\nstack traceback:", StringComparison.Ordinal);
            return at < 0 ? Message : Message[..at];
        }
    }

    /// <summary>First line of the message (the error itself without the traceback).</summary>
    public string LuaMessage
    {
        get
        {
            int nl = Message.IndexOf('\n', StringComparison.Ordinal);
            return nl < 0 ? Message : Message[..nl];
        }
    }
}

/// <summary>A script loader: receives the module name, may rewrite it to a file name (used as the chunk
/// name), and returns the module's bytes, or null when it has no such module.</summary>
public delegate byte[]? LuaLoader(ref string name);

/// <summary>A value that cannot cross between Lua and C# (a string too long for the other side).</summary>
public sealed class LuaValueException(string message) : Exception(message);
