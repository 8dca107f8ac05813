namespace LuaBridge.Tests;

public sealed class Unbound
{
    public int Secret() => 1;
}
