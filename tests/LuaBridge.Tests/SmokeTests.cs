using LuaBridge;
using Xunit;

namespace LuaBridge.Tests;

public class SmokeTests
{
    [LuaClass("test.Calc")]
    public sealed class Calc
    {
        public int Bias { get; set; }
        public double Add(double a, double b) => a + b + Bias;
        public static string Hello(string who) => "hi " + who;
    }

    [Fact]
    public void Runs()
    {
        using var s = new LuaState();
        s.Binder.Bind(typeof(Calc));
        Assert.Equal(3, s.DoString<long>("return 1 + 2"));
        Assert.Equal("hi bob", s.DoString<string>("return test.Calc.Hello('bob')"));
        Assert.Equal(8.0, s.DoString<double>("local c = test.Calc() c.Bias = 5 return c:Add(1, 2)"));
        var ex = Assert.Throws<LuaException>(() => s.DoString("local c = test.Calc() c:Add('x', 2)"));
        Assert.Contains("bad argument", ex.Message);
        Assert.Equal(0, s.StackTop);
    }
}
