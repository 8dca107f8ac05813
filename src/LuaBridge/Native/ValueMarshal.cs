using System.Runtime.CompilerServices;
using System.Text;
using static LuaBridge.Native.LuaNative;

namespace LuaBridge.Native;

/// <summary>
/// Reading and pushing single values. Readers throw <see cref="LuaArgumentException"/> on a value of the
/// wrong kind (the bound call turns that into a Lua error); none of them can raise a Lua error or run a
/// metamethod.
/// </summary>
internal static unsafe class ValueMarshal
{
    public static string TypeName(int t) => t switch
    {
        TNone => "no value",
        TNil => "nil",
        TBoolean => "boolean",
        TLightUserData => "light userdata",
        TNumber => "number",
        TString => "string",
        TTable => "table",
        TFunction => "function",
        TUserData => "userdata",
        TThread => "thread",
        _ => "?",
    };

    public static string Describe(LuaState s, IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == TNumber)
        {
            return lua_isinteger(L, idx) != 0 ? "integer" : "number";
        }

        if (t == TUserData && s.Objects.Get(L, idx) is { } o)
        {
            return o.GetType().Name;
        }

        return TypeName(t);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static LuaArgumentException BadArgument(LuaState s, IntPtr L, int idx, string expected)
        => new($"bad argument #{idx} ({expected} expected, got {Describe(s, L, idx)})");

    /// <summary>The string at idx (strings only; other values give null). Allocates.</summary>
    public static string? RawString(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != TString)
        {
            return null;
        }

        nuint len;
        byte* p = lua_tostringraw(L, idx, &len);
        return Encoding.UTF8.GetString(p, (int)len);
    }

    public static void PushStringRaw(IntPtr L, string s) => LuaStrings.Push(L, s);

    // ---- readers --------------------------------------------------------------------------------

    public static bool ReadBoolean(LuaState s, IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == TBoolean)
        {
            return lua_toboolean(L, idx) != 0;
        }

        if (t <= TNil)
        {
            return false;
        }

        throw BadArgument(s, L, idx, "boolean");
    }

    public static long ReadInteger(LuaState s, IntPtr L, int idx)
    {
        int ok;
        long v = lua_tointegerx(L, idx, &ok);
        if (ok != 0 && lua_type(L, idx) == TNumber)
        {
            return v;
        }

        throw BadArgument(s, L, idx, lua_type(L, idx) == TNumber ? "integer (number has no integer representation)" : "integer");
    }

    public static ulong ReadUInt64(LuaState s, IntPtr L, int idx) => unchecked((ulong)ReadInteger(s, L, idx));

    public static double ReadNumber(LuaState s, IntPtr L, int idx)
    {
        if (lua_type(L, idx) == TNumber)
        {
            return lua_tonumberx(L, idx, null);
        }

        throw BadArgument(s, L, idx, "number");
    }

    public static float ReadSingle(LuaState s, IntPtr L, int idx) => (float)ReadNumber(s, L, idx);

    public static string? ReadString(LuaState s, IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == TString)
        {
            nuint len;
            byte* p = lua_tostringraw(L, idx, &len);
            return s.Strings.Get(p, (int)len);
        }
        if (t <= TNil)
        {
            return null;
        }

        if (t == TNumber)
        {
            return lua_isinteger(L, idx) != 0
                ? lua_tointegerx(L, idx, null).ToString(System.Globalization.CultureInfo.InvariantCulture)
                : FormatNumber(lua_tonumberx(L, idx, null));
        }

        throw BadArgument(s, L, idx, "string");
    }

    public static string FormatNumber(double d)
    {
        if (double.IsFinite(d) && d == Math.Floor(d) && Math.Abs(d) < 1e15)
        {
            return d.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
        }

        return d.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
    }

    public static byte[]? ReadBytes(LuaState s, IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == TString)
        {
            nuint len;
            byte* p = lua_tostringraw(L, idx, &len);
            return new ReadOnlySpan<byte>(p, (int)len).ToArray();
        }
        if (t <= TNil)
        {
            return null;
        }

        if (t == TUserData && s.Objects.Get(L, idx) is byte[] b)
        {
            return b;
        }

        throw BadArgument(s, L, idx, "string");
    }

    public static LuaFunction? ReadFunction(LuaState s, IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == TFunction)
        {
            lua_pushvalue(L, idx);
            return new LuaFunction(s, s.RefTop(L));
        }
        if (t <= TNil)
        {
            return null;
        }

        throw BadArgument(s, L, idx, "function");
    }

    public static LuaTable? ReadTable(LuaState s, IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == TTable)
        {
            lua_pushvalue(L, idx);
            return new LuaTable(s, s.RefTop(L));
        }
        if (t <= TNil)
        {
            return null;
        }

        throw BadArgument(s, L, idx, "table");
    }

    /// <summary>Any Lua value as a C# object: integer → long, float → double, table → LuaTable, ...</summary>
    public static object? ReadAny(LuaState s, IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case TBoolean:
                return lua_toboolean(L, idx) != 0;
            case TNumber:
                return lua_isinteger(L, idx) != 0 ? (object)lua_tointegerx(L, idx, null) : lua_tonumberx(L, idx, null);
            case TString:
                return ReadString(s, L, idx);
            case TTable:
                return ReadTable(s, L, idx);
            case TFunction:
                return ReadFunction(s, L, idx);
            case TUserData:
                return s.Objects.Get(L, idx);
            default:
                return null;
        }
    }

    public static T? ReadRef<T>(LuaState s, IntPtr L, int idx) where T : class
    {
        int t = lua_type(L, idx);
        if (t == TUserData && s.Objects.Get(L, idx) is T o)
        {
            return o;
        }

        if (t <= TNil)
        {
            return null;
        }

        throw BadArgument(s, L, idx, LuaBinder.LuaTypeName(typeof(T)));
    }

    public static T ReadSelf<T>(LuaState s, IntPtr L, int idx) where T : class
    {
        if (s.Objects.Get(L, idx) is T o)
        {
            return o;
        }

        throw new LuaArgumentException($"bad self ({LuaBinder.LuaTypeName(typeof(T))} expected, got {Describe(s, L, idx)}; call methods with ':')");
    }

    public static T ReadStruct<T>(LuaState s, IntPtr L, int idx) where T : struct
    {
        if (s.Objects.Get(L, idx) is T v)
        {
            return v;
        }

        throw BadArgument(s, L, idx, LuaBinder.LuaTypeName(typeof(T)));
    }

    public static T? ReadDelegate<T>(LuaState s, IntPtr L, int idx) where T : Delegate
    {
        int t = lua_type(L, idx);
        if (t == TFunction)
        {
            return (T)s.Delegates.Get(L, idx, typeof(T));
        }

        if (t <= TNil)
        {
            return null;
        }

        if (t == TUserData && s.Objects.Get(L, idx) is T d)
        {
            return d;
        }

        throw BadArgument(s, L, idx, "function");
    }

    /// <summary>A type: the class table a type was bound to (<c>cs.LuaManager</c>), or a Type userdata.</summary>
    public static Type? ReadType(LuaState s, IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t <= TNil)
        {
            return null;
        }

        if (s.Binder.TypeOfClassTable(L, idx) is { } bound)
        {
            return bound;
        }

        if (t == TUserData && s.Objects.Get(L, idx) is Type type)
        {
            return type;
        }

        throw BadArgument(s, L, idx, "class table");
    }

    /// <summary>
    /// A params parameter from the arguments at idx..top, one element each; a lone table (or array userdata)
    /// is the whole array instead.
    /// </summary>
    public static T[] ReadParams<T>(LuaState s, IntPtr L, int idx, int top)
    {
        if (idx > top)
        {
            return [];
        }

        if (idx == top && Binding.Overload.IsWholeArray(s, L, idx, typeof(T)))
        {
            return ReadArray<T>(s, L, idx)!;
        }

        var a = new T[top - idx + 1];
        for (int i = 0; i < a.Length; i++)
        {
            a[i] = Converter<T>.Read(s, L, idx + i)!;
        }

        return a;
    }

    public static T[]? ReadArray<T>(LuaState s, IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == TTable)
        {
            int abs = lua_absindex(L, idx);
            int n = (int)lua_rawlen(L, abs);
            var a = new T[n];
            for (int i = 0; i < n; i++)
            {
                lua_rawgeti(L, abs, i + 1);
                try
                { a[i] = Converter<T>.Read(s, L, -1)!; }
                finally { lua_pop(L, 1); }
            }
            return a;
        }
        if (t <= TNil)
        {
            return null;
        }

        if (t == TUserData && s.Objects.Get(L, idx) is T[] arr)
        {
            return arr;
        }

        throw BadArgument(s, L, idx, "table");
    }

    public static List<T>? ReadList<T>(LuaState s, IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == TTable)
        {
            int abs = lua_absindex(L, idx);
            int n = (int)lua_rawlen(L, abs);
            var list = new List<T>(n);
            for (int i = 0; i < n; i++)
            {
                lua_rawgeti(L, abs, i + 1);
                try
                { list.Add(Converter<T>.Read(s, L, -1)!); }
                finally { lua_pop(L, 1); }
            }
            return list;
        }
        if (t <= TNil)
        {
            return null;
        }

        if (t == TUserData && s.Objects.Get(L, idx) is List<T> l)
        {
            return l;
        }

        throw BadArgument(s, L, idx, "table");
    }

    public static Dictionary<TKey, TValue>? ReadDictionary<TKey, TValue>(LuaState s, IntPtr L, int idx) where TKey : notnull
    {
        int t = lua_type(L, idx);
        if (t == TTable)
        {
            int abs = lua_absindex(L, idx);
            var d = new Dictionary<TKey, TValue>();
            int top = lua_gettop(L);
            lua_pushnil(L);
            try
            {
                while (lua_next(L, abs) != 0)
                {
                    // Read the key from a copy: converting the key itself would confuse lua_next.
                    lua_pushvalue(L, -2);
                    d[Converter<TKey>.Read(s, L, -1)!] = Converter<TValue>.Read(s, L, -2)!;
                    lua_pop(L, 2);
                }
            }
            finally { lua_settop(L, top); }
            return d;
        }
        if (t <= TNil)
        {
            return null;
        }

        if (t == TUserData && s.Objects.Get(L, idx) is Dictionary<TKey, TValue> dict)
        {
            return dict;
        }

        throw BadArgument(s, L, idx, "table");
    }

    // ---- pushers --------------------------------------------------------------------------------

    public static void PushBoolean(LuaState s, IntPtr L, bool v) => lua_pushboolean(L, v ? 1 : 0);
    public static void PushInteger(LuaState s, IntPtr L, long v) => lua_pushinteger(L, v);
    public static void PushUInt64(LuaState s, IntPtr L, ulong v) => lua_pushinteger(L, unchecked((long)v));
    public static void PushNumber(LuaState s, IntPtr L, double v) => lua_pushnumber(L, v);

    public static void PushString(LuaState s, IntPtr L, string? v)
    {
        if (v is null)
        {
            lua_pushnil(L);
        }
        else
        {
            LuaStrings.Push(L, v);
        }
    }

    public static void PushBytes(LuaState s, IntPtr L, byte[]? v)
    {
        if (v is null)
        { lua_pushnil(L); return; }
        fixed (byte* p = v)
        {
            lua_pushlstring(L, p, (nuint)v.Length);
        }
    }

    public static void PushReference(LuaState s, IntPtr L, LuaReference? r)
    {
        if (r is null)
        {
            lua_pushnil(L);
        }
        else
        {
            r.PushTo(L, s);
        }
    }

    /// <summary>A C# object as userdata (or as the Lua function a delegate was made from).</summary>
    public static void PushObject(LuaState s, IntPtr L, object? o)
    {
        if (o is null)
        { lua_pushnil(L); return; }
        if (o is Delegate d && s.Delegates.SourceOf(d) is { } fn)
        { fn.PushTo(L, s); return; }
        s.Objects.Push(L, o);
    }

    public static void PushStruct<T>(LuaState s, IntPtr L, T v) where T : struct => s.Objects.Push(L, v);

    /// <summary>Any C# value by its runtime type.</summary>
    public static void PushAny(LuaState s, IntPtr L, object? o)
    {
        switch (o)
        {
            case null:
                lua_pushnil(L);
                return;
            case bool b:
                lua_pushboolean(L, b ? 1 : 0);
                return;
            case int i:
                lua_pushinteger(L, i);
                return;
            case long l:
                lua_pushinteger(L, l);
                return;
            case double d:
                lua_pushnumber(L, d);
                return;
            case float f:
                lua_pushnumber(L, f);
                return;
            case string str:
                LuaStrings.Push(L, str);
                return;
            case byte[] bytes:
                PushBytes(s, L, bytes);
                return;
            case LuaReference r:
                r.PushTo(L, s);
                return;
            case Enum e:
                lua_pushinteger(L, Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture));
                return;
            case uint u:
                lua_pushinteger(L, u);
                return;
            case short sh:
                lua_pushinteger(L, sh);
                return;
            case ushort us:
                lua_pushinteger(L, us);
                return;
            case byte by:
                lua_pushinteger(L, by);
                return;
            case sbyte sb:
                lua_pushinteger(L, sb);
                return;
            case ulong ul:
                lua_pushinteger(L, unchecked((long)ul));
                return;
            case char c:
                lua_pushinteger(L, c);
                return;
            default:
                PushObject(s, L, o);
                return;
        }
    }
}
