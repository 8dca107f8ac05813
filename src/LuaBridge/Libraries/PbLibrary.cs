using LuaBridge.Libraries.Pb;
using LuaBridge.Native;
using static LuaBridge.Native.LuaNative;

namespace LuaBridge.Libraries;

/// <summary>
/// The Lua Protocol Buffers library (what <c>luaopen_pb</c> opens), in C#: <c>require "pb"</c> for
/// schemas, encode/decode and type information, plus the companion modules <c>pb.slice</c>,
/// <c>pb.buffer</c>, <c>pb.conv</c> and <c>pb.io</c>. All openings in one Lua state share one current
/// type database, as the C library's do.
/// </summary>
public static class PbLibrary
{
    private static readonly (string Name, Action<PbContext, IntPtr> Push)[] s_modules =
    [
        ("pb", PbModule.Push),
        ("pb.slice", PbSliceModule.Push),
        ("pb.buffer", PbBufferModule.Push),
        ("pb.conv", PbConvModule.Push),
        ("pb.io", PbIoModule.Push),
    ];

    /// <summary>Puts the modules in package.preload so that <c>require</c> opens them.</summary>
    internal static void Preload(LuaState state)
    {
        IntPtr L = state.Handle;
        int top = lua_gettop(L);
        var ctx = PbContext.For(state);
        CJsonLibrary.PushPreloadTable(L);
        foreach (var (name, push) in s_modules)
        {
            LuaStrings.Push(L, name);
            new FuncCallable(state, name, (L2, _) => { push(ctx, L2); return 1; }).PushRaw(L);
            lua_rawset(L, -3);
        }
        lua_settop(L, top);
    }

    /// <summary>Opens the pb module (luaopen_pb) and returns it.</summary>
    public static LuaTable Open(LuaState state)
    {
        IntPtr L = state.Checked();
        PbModule.Push(PbContext.For(state), L);
        return new LuaTable(state, state.RefTop(L));
    }
}
