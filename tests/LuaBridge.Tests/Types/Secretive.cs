namespace LuaBridge.Tests;

[LuaClass("test.Secretive", Export = LuaExport.Marked)]
public sealed class Secretive
{
    [LuaMember] public Secretive() { }

    [LuaMember] public int Visible() => 1;
    public int Invisible() => 2;
    [LuaMember(Name = "renamed")] public int Original() => 3;
}
