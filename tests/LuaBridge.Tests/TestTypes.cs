using System.Numerics;

namespace LuaBridge.Tests;

[LuaClass("test.Overloads")]
public static class Overloads
{
    public static string Pick(int v) => "int";
    public static string Pick(double v) => "double";
    public static string Pick(string v) => "string";
    public static string Pick(Widget v) => "Widget";
    public static string Pick(LuaTable v) => "table";
    public static string Pick(LuaFunction v) => "function";
    public static string Pick(int a, int b) => "int,int";
    public static string Pick(int a, object b) => "int,object";

    public static int Sum(int[] values) => values.Sum();
    public static int Count(List<string> values) => values.Count;
    public static string Join(Dictionary<string, int> map) => string.Join(",", map.OrderBy(p => p.Key).Select(p => p.Key + "=" + p.Value));

    public static string Create(Widget w) => "from widget " + w.Name;
    public static string Create(int id) => "from id " + id;

    public static bool TryParse(string text, out int value, out string? error)
    {
        error = int.TryParse(text, out value) ? null : "not a number";
        return error is null;
    }

    public static void Split(Vector3 v, out float x, out float y, out float z) => (x, y, z) = (v.X, v.Y, v.Z);

    public static int Optional(int a, int b = 10, string? c = null) => a + b + (c?.Length ?? 0);

    public static byte[] Reverse(byte[] data) => data.Reverse().ToArray();

    public static long Big(long v) => v;
    public static ulong BigUnsigned(ulong v) => v;
    public static Color Hue(Color c) => c;
}

[LuaClass("test.Color")]
public enum Color { Red = 1, Green = 2, Blue = 4 }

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

[LuaClass("test.Button")]
public sealed class Button : Widget
{
    public Button() : base("button") { }
    public string Press() => "pressed " + Name;
}

[LuaClass("test.Secretive", Export = LuaExport.Marked)]
public sealed class Secretive
{
    [LuaMember] public Secretive() { }

    [LuaMember] public int Visible() => 1;
    public int Invisible() => 2;
    [LuaMember(Name = "renamed")] public int Original() => 3;
}

public class Singleton<T> where T : class, new()
{
    private static T? s_instance;
    public static T Get() => s_instance ??= new T();
}

[LuaClass("test.Manager")]
public sealed class Manager : Singleton<Manager>
{
    public int Value { get; set; } = 42;
}

[LuaClass("test.Events")]
public sealed class Events
{
    private readonly List<Action<int>> _listeners = new();

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action<int> a) => _listeners.Add(a);
    public bool RemoveListener(Action<int> a) => _listeners.Remove(a);
    public void Fire(int v)
    {
        foreach (var l in _listeners.ToArray())
        {
            l(v);
        }
    }
    public int Apply(Func<int, int, int> f, int a, int b) => f(a, b);
    public List<int> Numbers() => [1, 2, 3];
    public Dictionary<string, string> Names() => new() { ["a"] = "x", ["b"] = "y" };
    public int[] Array() => [5, 6, 7];
}

[LuaClass("test.Point")]
public struct Point(float x, float y)
{
    public float X = x;
    public float Y = y;
    public readonly float Length() => MathF.Sqrt(X * X + Y * Y);
    public void Scale(float k)
    {
        X *= k;
        Y *= k;
    }
}

[LuaClass("test.WidgetExtensions")]
public static class WidgetExtensions
{
    public static string Shout(this Widget w, string suffix) => w.Name.ToUpperInvariant() + suffix;
}

[LuaClass("test.IShape")]
public interface IShape
{
    double Area();
}

public sealed class Square(double side) : IShape
{
    public double Area() => side * side;
    public double Side => side;
}

public sealed class Unbound
{
    public int Secret() => 1;
}

public static class UnboundExtensions
{
    public static string Peek(this Unbound u) => "peek " + u.Secret();
}
