using System.Globalization;
using System.Runtime.InteropServices;
using LuaBridge.Native;
using static LuaBridge.Libraries.Pb.PbNative;
using static LuaBridge.Native.LuaNative;

namespace LuaBridge.Libraries.Pb;

/// <summary>
/// The <c>pb.slice</c> module: reading the wire format by hand. A slice views bytes with a cursor;
/// <c>enter</c> steps into a nested view (a length-delimited value, or a range) and <c>leave</c> comes
/// back. The module table is also the slices' metatable.
/// </summary>
internal sealed unsafe class PbSliceModule(PbContext ctx)
{
    public static void Push(PbContext ctx, IntPtr L)
    {
        if (ctx.SliceMetaRef != 0)
        {
            lua_rawgeti(L, RegistryIndex, ctx.SliceMetaRef);
            return;
        }
        var m = new PbSliceModule(ctx);
        var shared = new PbModule(ctx);
        lua_createtable(L, 0, 16);
        ctx.SetFunction(L, "new", m.New, "slice.new");
        ctx.SetFunction(L, "delete", m.Reset, "slice.reset");
        ctx.SetFunction(L, "reset", m.Reset, "slice.reset");
        ctx.SetFunction(L, "level", m.Level, "slice.level");
        ctx.SetFunction(L, "enter", m.Enter, "slice.enter");
        ctx.SetFunction(L, "leave", m.Leave, "slice.leave");
        ctx.SetFunction(L, "unpack", m.Unpack, "slice.unpack");
        ctx.SetFunction(L, "tohex", shared.ToHex);
        ctx.SetFunction(L, "fromhex", shared.FromHex);
        ctx.SetFunction(L, "result", shared.Result);
        ctx.SetFunction(L, "__tostring", m.ToText, "slice.__tostring");
        ctx.SetFunction(L, "__len", m.Length, "slice.__len");
        ctx.SetFunction(L, "__gc", Collect, "slice.__gc", raw: true);
        ctx.SliceMetaRef = ctx.FinishObjectModule(L, "pb.Slice"u8, "slice.__call", m.Call);
    }

    private PbSlice? Test(IntPtr L, int idx) => ctx.UserdataObject(L, idx, ctx.SliceMetaRef) as PbSlice;

    private PbSlice Check(IntPtr L, int idx, string function)
        => Test(L, idx) ?? throw PbError.Argument(idx, function, $"pb.Slice expected, got {PbLua.TypeName(L, idx)}");

    private int New(IntPtr L, int top) => Create(L, 1, "new");

    private int Call(IntPtr L, int top) => Create(L, 2, "slice");

    private int Create(IntPtr L, int first, string function)
    {
        lua_settop(L, first + 2);
        var s = new PbSlice();
        ctx.PushObject(L, s, ctx.SliceMetaRef, 1);
        int ud = lua_gettop(L);
        if (lua_type(L, first) > TNil)
        {
            Attach(L, s, ud, first, function);
        }

        return 1;
    }

    /// <summary>Points the slice at data argument idx (range from idx+1, idx+2) and keeps that data alive.</summary>
    private void Attach(IntPtr L, PbSlice s, int ud, int idx, string function)
    {
        if (!ctx.TryGetData(L, idx, out var data))
        {
            throw PbError.Argument(idx, function, $"string/buffer/slice expected, got {PbLua.TypeName(L, idx)}");
        }

        var (start, count) = PbLua.Range(L, idx + 1, data.Length, function);
        var other = Test(L, idx);
        int length = data.Length;
        if (lua_type(L, idx) == TString)
        {
            lua_pushvalue(L, idx);
        }
        else if (other is not null)
        {
            // Share the other slice's source: its remaining bytes become this one's base.
            lua_getiuservalue(L, idx, 1);
        }
        else
        {
            // A buffer can grow and move: keep a copy of its bytes.
            PbLua.PushBytes(L, data);
        }
        nuint len;
        byte* source = lua_type(L, -1) == TString ? lua_tostringraw(L, -1, &len) : null;
        if (source == null)
        {
            lua_settop(L, -2);
            s.Reset();
            return;
        }
        byte* basePtr = other is not null ? other.Base + other.Current.P : source;
        lua_setiuservalue(L, ud, 1);
        s.Reset();
        s.Base = basePtr;
        s.Length = length;
        s.Current = new PbSlice.View { P = 0, Start = 0, End = length };
        s.Enter(new PbSlice.View { P = start, Start = 0, End = start + count });
    }

    private int Reset(IntPtr L, int top)
    {
        var s = Check(L, 1, "reset");
        lua_settop(L, 4);
        s.Reset();
        lua_pushnil(L);
        lua_setiuservalue(L, 1, 1);
        if (lua_type(L, 2) > TNil)
        {
            Attach(L, s, 1, 2, "reset");
        }

        lua_settop(L, 1);
        return 1;
    }

    private int Level(IntPtr L, int top)
    {
        var s = Check(L, 1, "level");
        if (lua_type(L, 2) <= TNil)
        {
            lua_pushinteger(L, s.Used);
            return 1;
        }
        long level = PbLua.RelativePosition(PbLua.OptLuaInteger(L, 2, 0, "level"), s.Used);
        if (level > s.Used)
        {
            return 0;
        }

        var v = level == s.Used ? s.Current : s.Saved((int)level);
        lua_pushinteger(L, v.P + 1);
        lua_pushinteger(L, v.Start + 1);
        lua_pushinteger(L, v.End);
        return 3;
    }

    private int Enter(IntPtr L, int top)
    {
        var s = Check(L, 1, "enter");
        var c = s.Current;
        if (lua_type(L, 2) <= TNil)
        {
            int start, length;
            try
            {
                var r = new ProtoReader(s.Source[..c.End]) { Pos = c.P };
                start = r.ReadLength(out length);
            }
            catch (PbError)
            {
                throw PbError.Argument(1, "enter", $"bytes wireformat expected at offset {c.P - c.Start + 1}");
            }
            s.Current.P = start + length;
            s.Enter(new PbSlice.View { P = start, Start = start, End = start + length });
        }
        else
        {
            var (start, count) = PbLua.Range(L, 2, c.End - c.Start, "enter");
            s.Enter(new PbSlice.View { P = c.Start + start, Start = c.Start, End = c.Start + start + count });
        }
        lua_settop(L, 1);
        return 1;
    }

    private int Leave(IntPtr L, int top)
    {
        var s = Check(L, 1, "leave");
        long count = PbLua.RelativePosition(PbLua.OptLuaInteger(L, 2, 1, "leave"), s.Used);
        if (count > s.Used)
        {
            throw PbError.Argument(2, "leave", $"level ({count}) exceed max level {s.Used}");
        }

        s.Leave((int)count);
        lua_settop(L, 1);
        lua_pushinteger(L, s.Used);
        return 2;
    }

    private int Unpack(IntPtr L, int top)
    {
        var s = Test(L, 1);
        string fmt = PbLua.CheckString(ctx.Lua, L, 2, "unpack");
        var mode = ctx.Current(L).Options.Int64Mode;
        if (s is not null)
        {
            return PbFormat.Unpack(L, s.Base, ref s.Current, fmt, 3, mode, "unpack");
        }

        var data = ctx.CheckData(L, 1, "unpack");
        var view = new PbSlice.View { P = 0, Start = 0, End = data.Length };
        fixed (byte* p = &MemoryMarshal.GetReference(data))
        {
            return PbFormat.Unpack(L, p, ref view, fmt, 3, mode, "unpack");
        }
    }

    private int ToText(IntPtr L, int top)
    {
        Check(L, 1, "tostring");
        LuaStrings.Push(L, "pb.Slice: 0x" + ((long)lua_touserdata(L, 1)).ToString("x", CultureInfo.InvariantCulture));
        return 1;
    }

    private int Length(IntPtr L, int top)
    {
        var s = Check(L, 1, "len");
        lua_pushinteger(L, s.Current.End - s.Current.P);
        lua_pushinteger(L, s.Current.P - s.Current.Start + 1);
        return 2;
    }

    private static int Collect(IntPtr L, int top)
    {
        PbContext.TakeObject(L, 1);
        return 0;
    }
}
