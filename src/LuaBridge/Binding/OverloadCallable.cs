using LuaBridge.Native;
using static LuaBridge.Native.LuaNative;

namespace LuaBridge.Binding;

/// <summary>
/// All overloads of one member name; picks one by the Lua argument types. A lone overload is called without
/// scoring (its readers report wrong arguments) unless <paramref name="alwaysResolve"/> is set.
/// </summary>
internal class OverloadCallable(LuaState state, string name, Overload[] overloads, bool alwaysResolve = false) : NativeCallable(state, name)
{
    private readonly Overload[] _overloads = overloads;
    private readonly Overload? _single = overloads.Length == 1 && !alwaysResolve ? overloads[0] : null;

    public int MaxResults { get; } = overloads.Max(o => o.Results);

    public IReadOnlyList<Overload> Overloads => _overloads;

    public override int Invoke(IntPtr L, int top)
    {
        // Results beyond the LUA_MINSTACK slots a C function is promised (many out parameters).
        if (MaxResults > 16 && lua_checkstack(L, MaxResults) == 0)
        {
            throw new LuaArgumentException("Lua stack exhausted");
        }

        if (_single is not null)
        {
            return _single.Invoke(State, L, top);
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
            return NoMatch(L, top);
        }

        return best.Invoke(State, L, top);
    }

    /// <summary>What a call that fits no overload does: raise, naming what was given and what was expected.</summary>
    protected virtual int NoMatch(IntPtr L, int top)
    {
        int first = _overloads[0].FirstArg;
        var given = Enumerable.Range(first, Math.Max(0, top - first + 1)).Select(i => ValueMarshal.Describe(State, L, i));
        throw new LuaArgumentException(
            $"no overload matches ({string.Join(", ", given)}); candidates: {string.Join(" | ", _overloads.Select(o => o.Signature))}");
    }
}
