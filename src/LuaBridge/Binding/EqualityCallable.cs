using static LuaBridge.Native.LuaNative;

namespace LuaBridge.Binding;

/// <summary>
/// <c>__eq</c>: Lua asks it for any two userdata that are not the same, whatever their types, so values no
/// overload takes are simply unequal.
/// </summary>
internal sealed class EqualityCallable(LuaState state, string name, Overload[] overloads) : OverloadCallable(state, name, overloads, alwaysResolve: true)
{
    protected override int NoMatch(IntPtr L, int top)
    {
        lua_settop(L, 0);
        lua_pushboolean(L, 0);
        return 1;
    }
}
