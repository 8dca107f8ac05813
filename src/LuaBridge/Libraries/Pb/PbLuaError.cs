using static LuaBridge.Native.LuaNative;

namespace LuaBridge.Libraries.Pb;

/// <summary>A hook raised an error: its value is on top of the Lua stack and travels on unchanged.</summary>
internal sealed class PbLuaError() : Exception("a pb hook raised an error")
{
    /// <summary>
    /// Calls the hook in that registry slot with the value at idx; a non-nil result replaces the value.
    /// The call is protected: an error leaves its value on top and throws this exception.
    /// </summary>
    public static void CallHook(IntPtr L, int hookRef, int idx)
    {
        lua_rawgeti(L, RegistryIndex, hookRef);
        lua_pushvalue(L, idx);
        if (lua_pcall(L, 1, 1, 0) != Ok)
        {
            throw new PbLuaError();
        }

        if (lua_type(L, -1) != TNil)
        {
            lua_copy(L, -1, idx);
        }

        lua_settop(L, -2);
    }
}
