using System.Runtime.InteropServices;

namespace LuaBridge.Tests;

/// <summary>Members whose calls depend on the calling rules: params, defaults, trailing nils, types.</summary>
[LuaClass("test.Calls")]
public static class Calls
{
    public static string Join(string separator, params object?[]? parts)
        => parts is null ? "null array" : string.Join(separator, parts.Select(p => p?.ToString() ?? "nil"));

    public static int Sum(params int[] values) => values.Sum();

    public static string Pick(string a) => "one";
    public static string Pick(string a, params object[] rest) => "params " + rest.Length;
    public static string Pick(string a, int b) => "string,int";

    public static int Tables(params LuaTable[] tables) => tables.Length;

    public static int Count(params object?[] values) => values.Length;

    public static string Nil(int a, string? b) => b ?? "null";

    public static string Kind(object? a) => "one " + (a?.GetType().Name ?? "null");
    public static string Kind(object? a, object? b) => "two " + (b?.GetType().Name ?? "null");

    public static int Defaults(int a, [Optional] int b, int c = 5) => a + b + c;

    public static string TypeName(Type t) => t.FullName ?? t.Name;

    public static void CloseState(LuaFunction any) => any.State.Close();
}
