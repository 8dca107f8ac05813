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
