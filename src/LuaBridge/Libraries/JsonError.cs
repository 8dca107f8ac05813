namespace LuaBridge.Libraries;

/// <summary>
/// A cjson failure worded for the script. <see cref="Argument"/> is the 1-based argument it is about
/// (0 for none): the module's Lua side then words it as Lua's "bad argument #n to 'f' (...)".
/// </summary>
internal sealed class JsonError(string message, int argument = 0) : Exception(message)
{
    public int Argument { get; } = argument;
}
