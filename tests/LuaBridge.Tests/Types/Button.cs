namespace LuaBridge.Tests;

[LuaClass("test.Button")]
public sealed class Button : Widget
{
    public Button() : base("button") { }
    public string Press() => "pressed " + Name;
}
