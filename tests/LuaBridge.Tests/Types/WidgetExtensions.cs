namespace LuaBridge.Tests;

[LuaClass("test.WidgetExtensions")]
public static class WidgetExtensions
{
    public static string Shout(this Widget w, string suffix) => w.Name.ToUpperInvariant() + suffix;
}
