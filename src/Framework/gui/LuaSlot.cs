using LuaBridge;

namespace cs;

/// <summary>The one rule for Lua function references held by the GUI: a setter disposes what it replaces.</summary>
internal static class LuaSlot
{
    public static void Replace(ref LuaFunction? a_slot, LuaFunction? a_value)
    {
        if (a_slot is { IsAlive: true } && !ReferenceEquals(a_slot, a_value))
        {
            a_slot.Dispose();
        }
        a_slot = a_value;
    }

    public static void Dispose(ref LuaFunction? a_slot)
    {
        a_slot?.Dispose();
        a_slot = null;
    }

    /// <summary>Calls a one-shot callback with two arguments and disposes it, also when the script raises.</summary>
    public static void CallOnce<T1, T2>(LuaFunction? a_func, T1 a_arg1, T2 a_arg2)
    {
        if (a_func is not { IsAlive: true })
        {
            return;
        }
        try
        {
            a_func.Call(a_arg1, a_arg2);
        }
        finally
        {
            a_func.Dispose();
        }
    }
}
