using LuaBridge.Native;
using static LuaBridge.Native.LuaNative;

namespace LuaBridge;

/// <summary>A reference to a Lua function (or any callable value).</summary>
public sealed partial class LuaFunction : LuaReference
{
    internal LuaFunction(LuaState state, int reference) : base(state, reference) { }

    /// <summary>
    /// Starts a protected call to be filled argument by argument:
    /// <c>using var call = f.BeginCall(); call.Push(t); call.Push(dt); call.Invoke();</c>
    /// </summary>
    public LuaCall BeginCall()
    {
        LuaState s = State;
        IntPtr L = CheckedHandle();
        int h = s.PushHandler(L);
        PushTo(L);
        return new LuaCall(s, L, h);
    }

    /// <summary>
    /// A delegate calling this function through its own reference (the delegate keeps the function
    /// alive; errors in the function throw <see cref="LuaException"/> from the delegate).
    /// </summary>
    public T ToDelegate<T>() where T : Delegate
    {
        IntPtr L = CheckedHandle();
        PushTo(L);
        var own = new LuaFunction(State, State.RefTop(L));
        var d = Binding.DelegateFactory.Create<T>(own);
        State.Delegates.Remember(d, own);
        return d;
    }

    /// <summary>Calls with any arguments and returns every result; allocates, for tools and tests.</summary>
    public object?[] CallDynamic(params object?[] args)
    {
        LuaState s = State;
        IntPtr L = CheckedHandle();
        if (lua_checkstack(L, args.Length + 4) == 0)
        {
            throw new LuaException("Lua stack exhausted");
        }

        int h = s.PushHandler(L);
        try
        {
            PushTo(L);
            foreach (var a in args)
            {
                ValueMarshal.PushAny(s, L, a);
            }
        }
        catch
        {
            lua_settop(L, h - 1);
            throw;
        }
        s.PCall(L, h, MultRet);
        try
        {
            int n = lua_gettop(L) - h;
            var results = new object?[n];
            for (int i = 0; i < n; i++)
            {
                results[i] = ValueMarshal.ReadAny(s, L, h + 1 + i);
            }

            return results;
        }
        finally { lua_settop(L, h - 1); }
    }
}
