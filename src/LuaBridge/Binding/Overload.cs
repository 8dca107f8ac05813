using System.Reflection;
using LuaBridge.Native;
using static LuaBridge.Native.LuaNative;

namespace LuaBridge.Binding;

/// <summary>A compiled call: reads its arguments from the stack, calls, pushes results, returns their count.</summary>
internal delegate int LuaInvoker(LuaState s, IntPtr L, int top);

internal readonly record struct ParamSpec(ArgKind Kind, Type Type, bool Optional);

/// <summary>One callable signature of a member, with what overload resolution needs.</summary>
internal sealed class Overload(LuaInvoker invoke, ParamSpec[] parameters, int firstArg, int results, string signature)
{
    public readonly LuaInvoker Invoke = invoke;
    public ParamSpec[] Parameters { get; } = parameters;

    /// <summary>Stack index of the first Lua-visible parameter (2 when arg 1 is self).</summary>
    public int FirstArg { get; } = firstArg;
    public int Results { get; } = results;
    public string Signature { get; } = signature;

    public int MinArgs { get; } = CountRequired(parameters);

    private static int CountRequired(ParamSpec[] ps)
    {
        int n = ps.Length;
        while (n > 0 && ps[n - 1].Optional)
        {
            n--;
        }

        return n;
    }

    private const int ArgWeight = 10;

    /// <summary>How well the Lua arguments fit; 0 means they do not.</summary>
    public int Score(LuaState s, IntPtr L, int top)
    {
        int given = top - FirstArg + 1;
        if (given < MinArgs)
        {
            return 0;
        }

        int total = 1;
        for (int i = 0; i < Parameters.Length; i++)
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
            int sc = ScoreArg(s, L, FirstArg + i, top, Parameters[i]);
            if (sc == 0)
            {
                return 0;
            }
            // Argument fit outweighs any number of defaulted or surplus parameters, which only break ties.
            total += sc * ArgWeight;
        }
        // Surplus arguments make a shorter overload a worse fit, not a non-fit.
        if (given > Parameters.Length)
        {
            total -= given - Parameters.Length;
        }

        return Math.Max(total, 1);
    }

    private static int ScoreArg(LuaState s, IntPtr L, int idx, int top, in ParamSpec p)
    {
        if (idx > top)
        {
            return p.Optional ? 1 : 0;
        }

        int t = lua_type(L, idx);
        switch (p.Kind)
        {
            case ArgKind.Boolean:
                return t == TBoolean ? 4 : t == TNil ? 1 : 0;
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
                return t == TString ? 4 : t == TNumber || t == TNil ? 1 : 0;
            case ArgKind.Bytes:
                return t == TString ? 4 : t == TNil ? 1 : 0;
            case ArgKind.Function:
                return t == TFunction ? 4 : t == TNil ? 1 : 0;
            case ArgKind.Delegate:
                if (t == TFunction)
                {
                    return 3;
                }

                if (t == TNil)
                {
                    return 1;
                }

                return t == TUserData && p.Type.IsInstanceOfType(s.Objects.Get(L, idx)) ? 4 : 0;
            case ArgKind.Table:
                return t == TTable ? 4 : t == TNil ? 1 : 0;
            case ArgKind.Sequence:
            case ArgKind.Map:
                if (t == TTable)
                {
                    return 3;
                }

                if (t == TNil)
                {
                    return 1;
                }

                return t == TUserData && p.Type.IsInstanceOfType(s.Objects.Get(L, idx)) ? 4 : 0;
            // Any value fits object exactly, which beats a coercion such as number to string.
            case ArgKind.Object:
                return t == TNone ? 0 : t == TNil ? 1 : 2;
            case ArgKind.ClassRef:
                if (t == TNil)
                {
                    return 1;
                }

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
        => m.Name + "(" + string.Join(", ", m.GetParameters().Where(p => !p.IsOut).Select(p => LuaBinder.LuaTypeName(p.ParameterType))) + ")";
}

/// <summary>All overloads of one member name; picks one by the Lua argument types.</summary>
internal sealed class OverloadCallable(LuaState state, string name, Overload[] overloads) : NativeCallable(state, name)
{
    private readonly Overload[] _overloads = overloads;
    private readonly LuaInvoker? _single = overloads.Length == 1 ? overloads[0].Invoke : null;

    public int MaxResults { get; } = overloads.Max(o => o.Results);
    public int MinResults { get; } = overloads.Min(o => o.Results);

    public override int Invoke(IntPtr L, int top)
    {
        // Results beyond the LUA_MINSTACK slots a C function is promised (many out parameters).
        if (MaxResults > 16 && lua_checkstack(L, MaxResults) == 0)
        {
            throw new LuaArgumentException("Lua stack exhausted");
        }

        if (_single is not null)
        {
            return _single(State, L, top);
        }

        Overload? best = null;
        int bestScore = 0;
        foreach (var o in _overloads)
        {
            int sc = o.Score(State, L, top);
            if (sc > bestScore)
            {
                bestScore = sc;
                best = o;
            }
        }
        if (best is null)
        {
            throw NoMatch(L, top);
        }

        return best.Invoke(State, L, top);
    }

    private LuaArgumentException NoMatch(IntPtr L, int top)
    {
        int first = _overloads[0].FirstArg;
        var given = Enumerable.Range(first, Math.Max(0, top - first + 1)).Select(i => ValueMarshal.Describe(State, L, i));
        return new LuaArgumentException(
            $"no overload matches ({string.Join(", ", given)}); candidates: {string.Join(" | ", _overloads.Select(o => o.Signature))}");
    }
}
