namespace LuaBridge.Tests;

[LuaClass("test.Widget")]
public class Widget
{
    public Widget() { }
    public Widget(string name) => Name = name;

    public string Name { get; set; } = "widget";
    public int Clicks;
    public readonly int Fixed = 7;
    public static int Created { get; set; }
    public const int MaxSize = 64;

    public string Describe() => "Widget " + Name;
    public double Add(double a, double b) => a + b;
    public void Click() => Clicks++;
    public Widget Self() => this;
    public Widget? Nothing() => null;

    public void Throw(string message) => throw new InvalidOperationException(message);

    [LuaIgnore] public void Hidden() { }

    public string CallBack(LuaFunction f, int x) => f.Invoke<int, string>(x) ?? "nil";
    public int ReadField(LuaTable t, string key) => t.Get<int>(key);

    public override string ToString() => "Widget(" + Name + ")";
}
