namespace LuaBridge.Libraries.Pb;

/// <summary>
/// An error pb raises in Lua with this text, after the position of the script that made the call
/// (what <c>luaL_error</c> gives).
/// </summary>
internal sealed class PbError(string message, int offset = -1) : Exception(message)
{
    /// <summary>0-based input position a wire error was found at; -1 for other errors.</summary>
    public int Offset { get; } = offset;

    /// <summary>An argument error, worded as <c>luaL_argerror</c> words them.</summary>
    public static PbError Argument(int arg, string function, string message)
        => new($"bad argument #{arg} to '{function}' ({message})");
}
