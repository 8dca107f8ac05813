using static LuaBridge.Native.LuaNative;

namespace LuaBridge.Libraries.Pb;

/// <summary>
/// The <c>pb.conv</c> module: the integer conversions of the wire format (sign extension, zigzag,
/// float bits). Integer arguments accept what fields accept ("#" and hex strings included).
/// </summary>
internal sealed class PbConvModule(PbContext ctx)
{
    public static void Push(PbContext ctx, IntPtr L)
    {
        var m = new PbConvModule(ctx);
        lua_createtable(L, 0, 12);
        ctx.SetFunction(L, "encode_int32", m.EncodeInt32, "conv.encode_int32");
        ctx.SetFunction(L, "decode_int32", m.EncodeInt32, "conv.encode_int32");
        ctx.SetFunction(L, "encode_uint32", m.EncodeUInt32, "conv.encode_uint32");
        ctx.SetFunction(L, "decode_uint32", m.EncodeUInt32, "conv.encode_uint32");
        ctx.SetFunction(L, "encode_sint32", m.EncodeSInt32, "conv.encode_sint32");
        ctx.SetFunction(L, "decode_sint32", m.DecodeSInt32, "conv.decode_sint32");
        ctx.SetFunction(L, "encode_sint64", m.EncodeSInt64, "conv.encode_sint64");
        ctx.SetFunction(L, "decode_sint64", m.DecodeSInt64, "conv.decode_sint64");
        ctx.SetFunction(L, "encode_float", m.EncodeFloat, "conv.encode_float");
        ctx.SetFunction(L, "decode_float", m.DecodeFloat, "conv.decode_float");
        ctx.SetFunction(L, "encode_double", m.EncodeDouble, "conv.encode_double");
        ctx.SetFunction(L, "decode_double", m.DecodeDouble, "conv.decode_double");
    }

    private int Push(IntPtr L, long v)
    {
        PbLua.PushInteger(L, v, ctx.Current(L).Options.Int64Mode);
        return 1;
    }

    // Sign-extends the low 32 bits (also what decode_int32 does).
    private int EncodeInt32(IntPtr L, int top) => Push(L, unchecked((int)PbLua.CheckInteger(L, 1, "encode_int32")));

    private int EncodeUInt32(IntPtr L, int top) => Push(L, unchecked((uint)PbLua.CheckInteger(L, 1, "encode_uint32")));

    private int EncodeSInt32(IntPtr L, int top)
    {
        int v = unchecked((int)PbLua.CheckInteger(L, 1, "encode_sint32"));
        return Push(L, (uint)((v << 1) ^ (v >> 31)));
    }

    private int DecodeSInt32(IntPtr L, int top)
    {
        uint v = unchecked((uint)PbLua.CheckInteger(L, 1, "decode_sint32"));
        return Push(L, (int)(v >> 1) ^ -(int)(v & 1));
    }

    private int EncodeSInt64(IntPtr L, int top)
    {
        long v = unchecked((long)PbLua.CheckInteger(L, 1, "encode_sint64"));
        return Push(L, (v << 1) ^ (v >> 63));
    }

    private int DecodeSInt64(IntPtr L, int top)
    {
        ulong v = PbLua.CheckInteger(L, 1, "decode_sint64");
        return Push(L, unchecked((long)(v >> 1) ^ -(long)(v & 1)));
    }

    private int EncodeFloat(IntPtr L, int top)
        => Push(L, BitConverter.SingleToUInt32Bits((float)PbLua.CheckNumber(L, 1, "encode_float")));

    private int DecodeFloat(IntPtr L, int top)
    {
        lua_pushnumber(L, BitConverter.UInt32BitsToSingle(unchecked((uint)PbLua.CheckInteger(L, 1, "decode_float"))));
        return 1;
    }

    private int EncodeDouble(IntPtr L, int top)
        => Push(L, unchecked((long)BitConverter.DoubleToUInt64Bits(PbLua.CheckNumber(L, 1, "encode_double"))));

    private int DecodeDouble(IntPtr L, int top)
    {
        lua_pushnumber(L, BitConverter.UInt64BitsToDouble(PbLua.CheckInteger(L, 1, "decode_double")));
        return 1;
    }
}
