using System.Reflection;
using LuaBridge.Native;
using static LuaBridge.Native.LuaNative;

namespace LuaBridge.Binding;

/// <summary>
/// One callable signature of a member, with what overload resolution needs. Its invoker is compiled on the
/// first call: until then <see cref="Invoke"/> is a stub that compiles, replaces itself and calls through.
/// </summary>
internal sealed class Overload
{
    private Func<LuaInvoker>? _compile;

    public Overload(Func<LuaInvoker> compile, ParamSpec[] parameters, int firstArg, int results, string signature)
    {
        _compile = compile;
        Invoke = CompileAndInvoke;
        Parameters = parameters;
        FirstArg = firstArg;
        Results = results;
        Signature = signature;
        MinArgs = CountRequired(parameters);
    }

    /// <summary>The call itself; read it at each call, since the first call replaces it.</summary>
    public LuaInvoker Invoke;

    public ParamSpec[] Parameters { get; }

    /// <summary>Stack index of the first Lua-visible parameter (2 when arg 1 is self).</summary>
    public int FirstArg { get; }
    public int Results { get; }
    public string Signature { get; }

    public int MinArgs { get; }

    /// <summary>Compiles the invoker now if that has not happened yet. Two threads may both compile (the
    /// invokers are shared by every state); either result serves.</summary>
    public LuaInvoker Compile()
    {
        if (Volatile.Read(ref _compile) is { } compile)
        {
            Invoke = compile();
            // Released after Invoke: whoever sees no compiler left also sees the compiled invoker.
            Volatile.Write(ref _compile, null);
        }

        return Invoke;
    }

    public bool IsCompiled => Volatile.Read(ref _compile) is null;

    private int CompileAndInvoke(LuaState s, IntPtr L, int top) => Compile()(s, L, top);

    private bool HasParams => Parameters.Length > 0 && Parameters[^1].IsParams;

    private static int CountRequired(ParamSpec[] ps)
    {
        int n = ps.Length;
        while (n > 0 && ps[n - 1].Optional)
        {
            n--;
        }

        return n;
    }

    // A score orders fits: first by how many given values would be dropped, then by how well the arguments
    // fit their parameters, then by defaulted parameters and params expansion. The weights keep the three apart.
    private const int Base = 1 << 24;
    private const int DroppedWeight = 1 << 12;
    private const int ArgWeight = 10;

    /// <summary>How well the Lua arguments fit; 0 means they do not.</summary>
    public int Score(LuaState s, IntPtr L, int top)
    {
        int given = top - FirstArg + 1;
        if (given < MinArgs)
        {
            return 0;
        }

        int total = Base;
        int fixedCount = HasParams ? Parameters.Length - 1 : Parameters.Length;
        for (int i = 0; i < fixedCount; i++)
        {
            if (FirstArg + i > top)
            {
                // A defaulted parameter: allowed, but an overload that needs no defaults fits better.
                if (!Parameters[i].Optional)
                {
                    return 0;
                }

                total -= 1;
                continue;
            }
            int sc = ScoreArg(s, L, FirstArg + i, Parameters[i]);
            if (sc == 0)
            {
                return 0;
            }

            total += sc * ArgWeight;
        }

        int rest = FirstArg + fixedCount;
        if (HasParams)
        {
            int sc = ScoreParams(s, L, rest, top, Parameters[^1]);
            return sc == 0 ? 0 : total + sc - 1;
        }

        // Surplus arguments make a shorter overload a worse fit, not a non-fit; surplus nils hardly count.
        for (int i = rest; i <= top; i++)
        {
            total -= lua_type(L, i) == TNil ? 1 : DroppedWeight;
        }

        return Math.Max(total, 1);
    }

    /// <summary>The remaining arguments against a params parameter: one by one, or one table (or array) for all.</summary>
    private static int ScoreParams(LuaState s, IntPtr L, int first, int top, in ParamSpec element)
    {
        if (first > top)
        {
            return 1;
        }

        if (first == top && IsWholeArray(s, L, first, element.Type))
        {
            return 3 * ArgWeight;
        }

        int total = 1;
        for (int i = first; i <= top; i++)
        {
            int sc = ScoreArg(s, L, i, element);
            if (sc == 0)
            {
                return 0;
            }

            total += sc * ArgWeight;
        }

        return total;
    }

    /// <summary>Whether a lone value for a params parameter is the whole array rather than one element.</summary>
    internal static bool IsWholeArray(LuaState s, IntPtr L, int idx, Type element)
    {
        int t = lua_type(L, idx);
        if (t == TTable)
        {
            return element != typeof(LuaTable);
        }

        return t == TUserData && s.Objects.Get(L, idx) is { } o && o.GetType() == element.MakeArrayType();
    }

    private static int ScoreArg(LuaState s, IntPtr L, int idx, in ParamSpec p)
    {
        int t = lua_type(L, idx);
        if (t == TNil)
        {
            return p.NilFits || p.Kind == ArgKind.Boolean ? 1 : 0;
        }

        switch (p.Kind)
        {
            case ArgKind.Boolean:
                return t == TBoolean ? 4 : 0;
            case ArgKind.Integer:
            case ArgKind.Enum:
                if (t != TNumber)
                {
                    return 0;
                }

                if (lua_isinteger(L, idx) != 0)
                {
                    return 4;
                }

                unsafe
                {
                    int ok;
                    lua_tointegerx(L, idx, &ok);
                    return ok != 0 ? 1 : 0;
                }
            case ArgKind.Number:
                return t != TNumber ? 0 : lua_isinteger(L, idx) != 0 ? 3 : 4;
            case ArgKind.String:
                return t == TString ? 4 : t == TNumber ? 1 : 0;
            case ArgKind.Bytes:
                return t == TString ? 4 : 0;
            case ArgKind.Function:
                return t == TFunction ? 4 : 0;
            case ArgKind.Delegate:
                if (t == TFunction)
                {
                    return 3;
                }

                return t == TUserData && p.Type.IsInstanceOfType(s.Objects.Get(L, idx)) ? 4 : 0;
            case ArgKind.Table:
                return t == TTable ? 4 : 0;
            case ArgKind.Sequence:
            case ArgKind.Map:
                if (t == TTable)
                {
                    return 3;
                }

                return t == TUserData && p.Type.IsInstanceOfType(s.Objects.Get(L, idx)) ? 4 : 0;
            // Any value fits object exactly, which beats a coercion such as number to string.
            case ArgKind.Object:
                return 2;
            case ArgKind.Type:
                return s.Binder.TypeOfClassTable(L, idx) is not null || s.Objects.Get(L, idx) is Type ? 4 : 0;
            case ArgKind.ClassRef:
                if (t != TUserData)
                {
                    return 0;
                }

                object? o = s.Objects.Get(L, idx);
                if (o is null || !p.Type.IsInstanceOfType(o))
                {
                    return 0;
                }

                return o.GetType() == p.Type ? 4 : 3;
            case ArgKind.Struct:
                return t == TUserData && s.Objects.Get(L, idx)?.GetType() == p.Type ? 4 : 0;
            default:
                return 0;
        }
    }

    public static string Describe(MethodBase m)
        => m.Name + "(" + string.Join(", ", m.GetParameters().Where(p => !p.IsOut).Select(DescribeParameter)) + ")";

    private static string DescribeParameter(ParameterInfo p)
    {
        Type t = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
        return p.IsDefined(typeof(ParamArrayAttribute)) ? LuaBinder.LuaTypeName(t.GetElementType()!) + "..." : LuaBinder.LuaTypeName(t);
    }
}
