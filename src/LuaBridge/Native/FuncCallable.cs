namespace LuaBridge.Native;

/// <summary>A <see cref="NativeCallable"/> made from a lambda, for the bridge's own helpers.</summary>
internal sealed class FuncCallable(LuaState state, string name, Func<IntPtr, int, int> body) : NativeCallable(state, name)
{
    public override int Invoke(IntPtr L, int top) => body(L, top);
}
