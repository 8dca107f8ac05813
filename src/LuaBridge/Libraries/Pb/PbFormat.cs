using static LuaBridge.Native.LuaNative;

namespace LuaBridge.Libraries.Pb;

/// <summary>
/// The one-letter formats of <c>buffer.pack</c> and <c>slice.unpack</c>: v (varint), d (fixed32),
/// q (fixed64), s (length-prefixed bytes), c (raw bytes), the type letters (i int32, u uint32, j sint32,
/// I int64, U uint64, J sint64, x fixed32, y sfixed32, X fixed64, Y sfixed64, f float, F double,
/// b bool, t string), and for pack "(...)" (a length-prefixed group) and "#" (insert a length), for
/// unpack "@" (position), "*" (go to) and "+" (move by).
/// </summary>
internal static unsafe class PbFormat
{
    private const int MaxLevel = 100;

    /// <summary>Packs the arguments from <paramref name="idx"/> on; returns the next argument index.</summary>
    public static int Pack(PbContext ctx, IntPtr L, ByteBuffer b, string fmt, ref int pos, int idx, int level, string function)
    {
        if (level > MaxLevel)
        {
            throw PbError.Argument(1, function, "format level overflow");
        }

        for (; pos < fmt.Length; pos++)
        {
            char c = fmt[pos];
            switch (c)
            {
                case 'v':
                    PbEncoder.WriteVarint(b, PbLua.CheckInteger(L, idx++, function));
                    break;
                case 'd':
                    PbEncoder.WriteFixed32(b, (uint)PbLua.CheckInteger(L, idx++, function));
                    break;
                case 'q':
                    PbEncoder.WriteFixed64(b, PbLua.CheckInteger(L, idx++, function));
                    break;
                case 'c':
                    b.Add(Detached(b, ctx.CheckData(L, idx++, function)));
                    break;
                case 's':
                    {
                        var data = Detached(b, ctx.CheckData(L, idx++, function));
                        PbEncoder.WriteVarint(b, (ulong)data.Length);
                        b.Add(data);
                        break;
                    }
                case '#':
                    {
                        ulong at = PbLua.CheckInteger(L, idx++, function);
                        if (at > int.MaxValue || !PbEncoder.InsertLength(b, (int)at))
                        {
                            throw new PbError("encode bytes fail");
                        }

                        break;
                    }
                case '(':
                    {
                        int mark = PbEncoder.BeginLength(b);
                        pos++;
                        idx = Pack(ctx, L, b, fmt, ref pos, idx, level + 1, function);
                        PbEncoder.EndLength(b, mark);
                        break;
                    }
                case ')':
                    if (level == 0)
                    {
                        throw PbError.Argument(1, function, "unexpected ')' in format");
                    }

                    return idx;
                default:
                    {
                        var type = PbWire.TypeOfFormat(c);
                        if (type == PbFieldType.None)
                        {
                            throw PbError.Argument(1, function, $"invalid formater: '{c}'");
                        }

                        if (type is PbFieldType.Group or PbFieldType.Message)
                        {
                            throw PbError.Argument(idx, function, $"unknown type {PbWire.TypeName(type)}");
                        }

                        int expected = PbEncoder.WriteScalar(ctx, L, b, type, idx, out _);
                        if (expected != 0)
                        {
                            throw PbError.Argument(idx, function,
                                $"{(expected == TString ? "string" : "number")} expected for type '{PbWire.TypeName(type)}', got {PbLua.TypeName(L, idx)}");
                        }
                        idx++;
                        break;
                    }
            }
        }
        if (level != 0)
        {
            throw PbError.Argument(2, function, "unmatch '(' in format");
        }

        return idx;
    }

    /// <summary>A buffer packed into itself: copy its bytes first, growing it would move them.</summary>
    private static ReadOnlySpan<byte> Detached(ByteBuffer b, ReadOnlySpan<byte> data)
        => data.Overlaps(b.Span) ? data.ToArray() : data;

    /// <summary>
    /// Reads values of the view (its cursor moves) and pushes them; returns how many. Reading at the end
    /// of the view pushes nil and stops. Offsets in errors count from the start of the view.
    /// </summary>
    public static int Unpack(IntPtr L, byte* source, ref PbSlice.View view, string fmt, int idx, PbInt64Mode mode, string function)
    {
        int top = lua_gettop(L);
        int results = 0;
        var r = new ProtoReader(new ReadOnlySpan<byte>(source + view.Start, view.End - view.Start)) { Pos = view.P - view.Start };
        try
        {
            foreach (char c in fmt)
            {
                switch (c)
                {
                    case '@':
                        lua_pushinteger(L, r.Pos + 1);
                        results++;
                        continue;
                    case '*':
                    case '+':
                        {
                            if (idx > top)
                            {
                                throw PbError.Argument(1, function, "format argument exceed");
                            }

                            long n = CheckLuaInteger(L, idx++, function);
                            long len = r.End;
                            long at = c == '*' ? PbLua.RelativePosition(n, len) : r.Pos + n + 1;
                            at = Math.Clamp(at, 1, len + 1);
                            r.Pos = (int)at - 1;
                            continue;
                        }
                }
                if (r.AtEnd)
                {
                    lua_pushnil(L);
                    return results + 1;
                }
                if (lua_checkstack(L, 1) == 0)
                {
                    throw new PbError("too many values");
                }

                switch (c)
                {
                    case 'v':
                        PbLua.PushInteger(L, unchecked((long)r.ReadVarint()), mode);
                        break;
                    case 'd':
                        PbLua.PushInteger(L, r.ReadFixed32(), mode);
                        break;
                    case 'q':
                        PbLua.PushInteger(L, unchecked((long)r.ReadFixed64()), mode);
                        break;
                    case 's':
                        {
                            int at = r.Pos;
                            if (!TryReadBytes(ref r, out int start, out int length))
                            {
                                throw new PbError($"invalid bytes value at offset {at + 1}");
                            }

                            PbLua.PushBytes(L, r.Data.Slice(start, length));
                            break;
                        }
                    case 'c':
                        {
                            if (idx > top)
                            {
                                throw PbError.Argument(1, function, "format argument exceed");
                            }

                            long count = CheckLuaInteger(L, idx++, function);
                            if (count < 0 || count > r.End - r.Pos)
                            {
                                throw new PbError($"invalid sub string at offset {r.Pos + 1}");
                            }

                            PbLua.PushBytes(L, r.Data.Slice(r.Pos, (int)count));
                            r.Pos += (int)count;
                            break;
                        }
                    default:
                        {
                            var type = PbWire.TypeOfFormat(c);
                            if (type == PbFieldType.None)
                            {
                                throw PbError.Argument(1, function, $"invalid formater: '{c}'");
                            }

                            // A message read here is just its bytes.
                            PbDecoder.PushScalar(L, ref r, type == PbFieldType.Message ? PbFieldType.Bytes : type, mode);
                            break;
                        }
                }
                results++;
            }
            return results;
        }
        finally
        {
            view.P = view.Start + r.Pos;
        }
    }

    private static bool TryReadBytes(ref ProtoReader r, out int start, out int length)
    {
        int at = r.Pos;
        if (r.TryReadVarint(out ulong n) && n <= (ulong)(r.End - r.Pos))
        {
            start = r.Pos;
            length = (int)n;
            r.Pos += length;
            return true;
        }
        r.Pos = at;
        start = length = 0;
        return false;
    }

    private static long CheckLuaInteger(IntPtr L, int idx, string function)
    {
        int ok;
        long v = lua_tointegerx(L, idx, &ok);
        return ok != 0 ? v : throw PbError.Argument(idx, function, $"number expected, got {PbLua.TypeName(L, idx)}");
    }
}
