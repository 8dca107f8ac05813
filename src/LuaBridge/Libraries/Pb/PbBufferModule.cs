using System.Globalization;
using LuaBridge.Native;
using static LuaBridge.Native.LuaNative;

namespace LuaBridge.Libraries.Pb;

/// <summary>
/// The <c>pb.buffer</c> module: byte buffers built with <c>pack</c> formats. The module table is also
/// the buffers' metatable, so <c>b:pack(...)</c> works and <c>buffer(...)</c> makes a buffer.
/// </summary>
internal sealed unsafe class PbBufferModule(PbContext ctx)
{
    private readonly ByteBuffer _scratch = new();

    public static void Push(PbContext ctx, IntPtr L)
    {
        if (ctx.BufferMetaRef != 0)
        {
            lua_rawgeti(L, RegistryIndex, ctx.BufferMetaRef);
            return;
        }
        var m = new PbBufferModule(ctx);
        var shared = new PbModule(ctx);
        lua_createtable(L, 0, 16);
        ctx.SetFunction(L, "new", m.New, "buffer.new");
        ctx.SetFunction(L, "delete", m.Delete, "buffer.delete");
        ctx.SetFunction(L, "reset", m.Reset, "buffer.reset");
        ctx.SetFunction(L, "pack", m.Pack, "buffer.pack");
        ctx.SetFunction(L, "tohex", shared.ToHex);
        ctx.SetFunction(L, "fromhex", shared.FromHex);
        ctx.SetFunction(L, "result", shared.Result);
        ctx.SetFunction(L, "__tostring", m.ToText, "buffer.__tostring");
        ctx.SetFunction(L, "__len", m.Length, "buffer.__len");
        ctx.SetFunction(L, "__gc", Collect, "buffer.__gc", raw: true);
        ctx.BufferMetaRef = ctx.FinishObjectModule(L, "pb.Buffer"u8, "buffer.__call", m.Call);
    }

    private PbBuffer? Test(IntPtr L, int idx) => ctx.UserdataObject(L, idx, ctx.BufferMetaRef) as PbBuffer;

    private PbBuffer Check(IntPtr L, int idx, string function)
        => Test(L, idx) ?? throw PbError.Argument(idx, function, $"pb.Buffer expected, got {PbLua.TypeName(L, idx)}");

    private int New(IntPtr L, int top) => Create(L, 1, "new");

    private int Call(IntPtr L, int top) => Create(L, 2, "buffer");

    private int Create(IntPtr L, int first, string function)
    {
        int args = lua_gettop(L);
        var b = new PbBuffer();
        for (int i = first; i <= args; i++)
        {
            b.Bytes.Add(ctx.CheckData(L, i, function));
        }
        ctx.PushObject(L, b, ctx.BufferMetaRef, 0);
        return 1;
    }

    private int Delete(IntPtr L, int top)
    {
        Test(L, 1)?.Bytes.Release();
        return 0;
    }

    private int Reset(IntPtr L, int top)
    {
        int args = lua_gettop(L);
        var b = Check(L, 1, "reset");
        b.Bytes.Clear();
        for (int i = 2; i <= args; i++)
        {
            // Data of this very buffer is gone after the clear.
            b.Bytes.Add(ctx.CheckData(L, i, "reset"));
        }
        lua_settop(L, 1);
        return 1;
    }

    private int Pack(IntPtr L, int top)
    {
        var b = Test(L, 1);
        int fmtArg = b is null ? 1 : 2;
        string fmt = PbLua.CheckString(ctx.Lua, L, fmtArg, "pack");
        var target = b?.Bytes ?? _scratch;
        if (b is null)
        {
            _scratch.Clear();
        }

        int pos = 0;
        PbFormat.Pack(ctx, L, target, fmt, ref pos, fmtArg + 1, 0, "pack");
        if (b is not null)
        {
            lua_settop(L, 1);
            return 1;
        }
        PbLua.PushBytes(L, _scratch.Span);
        _scratch.Clear();
        return 1;
    }

    private int ToText(IntPtr L, int top)
    {
        Check(L, 1, "tostring");
        LuaStrings.Push(L, "pb.Buffer: 0x" + ((long)lua_touserdata(L, 1)).ToString("x", CultureInfo.InvariantCulture));
        return 1;
    }

    private int Length(IntPtr L, int top)
    {
        lua_pushinteger(L, Check(L, 1, "len").Bytes.Length);
        return 1;
    }

    private static int Collect(IntPtr L, int top)
    {
        (PbContext.TakeObject(L, 1) as PbBuffer)?.Bytes.Release();
        return 0;
    }
}
