namespace cs;

/// <summary>The command types the engine side knows; scripts register any type from 0 upwards.</summary>
[LuaBridge.LuaClass("cs.EFrameCommandType")]
public enum EFrameCommandType
{
    Invalid = 0,
    FireSKill = 1,
    Count = 2,
}
