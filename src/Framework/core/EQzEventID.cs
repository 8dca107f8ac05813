namespace cs;

/// <summary>Event ids the game adds after the framework's own (<see cref="EEventID"/>).</summary>
[LuaBridge.LuaClass("EQzEventID")]
public enum EQzEventID
{
    Invalid = 7,
    PreloadProgressChanged = 8,
    PreloadDone = 9,
    FrameSyncLostFramesReceived = 10,
    Count = 11,
}
