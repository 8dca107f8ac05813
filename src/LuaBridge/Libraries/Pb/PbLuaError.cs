namespace LuaBridge.Libraries.Pb;

/// <summary>A hook raised an error: its value is on top of the Lua stack and travels on unchanged.</summary>
internal sealed class PbLuaError() : Exception("a pb hook raised an error");
