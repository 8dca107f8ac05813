using Xunit;

namespace LuaBridge.Tests;

/// <summary>A state is used on the thread that made it; the tests run with the owner-thread check on.</summary>
public class ThreadTests : LuaTestBase
{
    private static Exception? OnOtherThread(Action action)
    {
        Exception? caught = null;
        var thread = new Thread(() =>
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                caught = e;
            }
        });
        thread.Start();
        thread.Join();
        return caught;
    }

    [Fact]
    public void Running_code_or_calling_a_reference_off_the_owner_thread_throws()
    {
        Lua.DoString("function f(x) return x end t = {}");
        using var f = Lua.GetGlobal<LuaFunction>("f")!;
        using var t = Lua.GetGlobal<LuaTable>("t")!;
        Assert.Contains("used from thread", Assert.IsType<InvalidOperationException>(OnOtherThread(() => Lua.DoString("x = 1"))).Message);
        Assert.IsType<InvalidOperationException>(OnOtherThread(() => f.Call(1)));
        Assert.IsType<InvalidOperationException>(OnOtherThread(() => t.Get<int>("k")));
        Assert.Equal(5, f.Invoke<int, int>(5));
        Assert.Equal(0, Lua.StackTop);
    }

    [Fact]
    public void A_reference_disposed_off_the_owner_thread_is_released_by_the_next_drain()
    {
        var t = Lua.NewTable();
        Assert.Null(OnOtherThread(t.Dispose));
        Assert.False(t.IsAlive);
        Assert.Equal(1, Lua.ReleasedQueueLength);
        Lua.DrainReleasedReferences();
        Assert.Equal(0, Lua.ReleasedQueueLength);
    }
}
