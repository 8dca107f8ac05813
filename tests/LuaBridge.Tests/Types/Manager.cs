namespace LuaBridge.Tests;

[LuaClass("test.Manager")]
public sealed class Manager : Singleton<Manager>
{
    public int Value { get; set; } = 42;
}
