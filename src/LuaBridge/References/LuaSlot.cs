namespace LuaBridge;

/// <summary>
/// The one rule for Lua references a C# object holds for scripts (callbacks, their self tables): the object
/// owns what it holds, so storing a new value disposes the one it replaces, and clearing disposes it.
/// </summary>
public static class LuaSlot
{
    /// <summary>
    /// Stores <paramref name="value"/> and disposes what the slot held, unless that is the value itself or
    /// <paramref name="keep"/> (a function that is running now and is disposed when it returns).
    /// </summary>
    public static void Replace<T>(ref T? slot, T? value, T? keep = null) where T : LuaReference
    {
        T? old = slot;
        slot = value;
        if (old != null && !ReferenceEquals(old, value) && !ReferenceEquals(old, keep))
        {
            old.Dispose();
        }
    }

    /// <summary>Disposes what the slot holds and clears it.</summary>
    public static void Dispose<T>(ref T? slot) where T : LuaReference
    {
        T? old = slot;
        slot = null;
        old?.Dispose();
    }

    /// <summary>Calls a one-shot callback with two arguments and disposes it, also when the script raises.</summary>
    public static void CallOnce<T1, T2>(LuaFunction? func, T1 arg1, T2 arg2)
    {
        if (func is not { IsAlive: true })
        {
            return;
        }
        try
        {
            func.Call(arg1, arg2);
        }
        finally
        {
            func.Dispose();
        }
    }
}
