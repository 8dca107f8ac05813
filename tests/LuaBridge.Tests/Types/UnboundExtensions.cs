namespace LuaBridge.Tests;

public static class UnboundExtensions
{
    public static string Peek(this Unbound u) => "peek " + u.Secret();
}
