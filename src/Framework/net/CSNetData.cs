/// <summary>The body of the next message the scripts send: written by the scripts, then packed by
/// <c>SocketManager.SendLuaMessage</c>. Main thread only.</summary>
[LuaBridge.LuaClass("CSNetData")]
public static class CSNetData
{
    public static byte[]? data;
}
