namespace LuaBridge.Binding;

/// <summary>A compiled call: reads its arguments from the stack, calls, pushes results, returns their count.</summary>
internal delegate int LuaInvoker(LuaState s, IntPtr L, int top);
