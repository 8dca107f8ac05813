namespace LuaBridge;

/// <summary>
/// A Lua error that reached C#: a syntax or run-time error, a missing script, or a C# exception thrown
/// by a bound member that no script caught (then it is the <see cref="Exception.InnerException"/>).
/// </summary>
public sealed class LuaException : Exception
{
    public LuaException(string message, string? luaTraceback = null, Exception? inner = null)
        : base(message, inner)
    {
        LuaTraceback = luaTraceback;
    }

    /// <summary>The Lua stack at the point of the error, as <c>debug.traceback</c> prints it; null if unknown.</summary>
    public string? LuaTraceback { get; }

    public override string ToString()
        => LuaTraceback is null ? base.ToString() : base.ToString() + Environment.NewLine + LuaTraceback;
}
