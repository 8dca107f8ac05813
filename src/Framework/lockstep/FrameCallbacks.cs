using LuaBridge;

namespace cs;

/// <summary>The frame managers own their callback references: a replaced one is released.</summary>
internal static class FrameCallbacks
{
    public static void Replace(ref LuaFunction? callback, LuaFunction? newCallback, ref LuaTable? param, LuaTable? newParam)
    {
        if (callback != null && !ReferenceEquals(callback, newCallback))
        {
            callback.Dispose();
        }

        if (param != null && !ReferenceEquals(param, newParam))
        {
            param.Dispose();
        }

        callback = newCallback;
        param = newParam;
    }
}
