namespace LuaBridge.Native;

/// <summary>A wrong argument from Lua; its message is shown to the script as it stands.</summary>
internal sealed class LuaArgumentException(string message) : Exception(message);
