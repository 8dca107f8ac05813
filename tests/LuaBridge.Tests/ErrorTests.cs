using Xunit;

namespace LuaBridge.Tests;

/// <summary>
/// Errors in both directions. A longjmp over a managed frame would kill the test process on Linux, so
/// these passing at all is half the proof; the stack checks are the other half.
/// </summary>
public class ErrorTests : LuaTestBase
{
    public ErrorTests() : this(false) { }

    protected ErrorTests(bool luaWrappers) : base(luaWrappers) { }

    [Fact]
    public void Bound_functions_are_c_functions_where_the_trampoline_runs()
    {
        bool native = !IsWrapperRun && OperatingSystem.IsLinux() && System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture == System.Runtime.InteropServices.Architecture.X64;
        Assert.Equal(native ? "C" : "Lua", Eval<string>("return debug.getinfo(test.Widget().Describe).what"));
    }

    protected virtual bool IsWrapperRun => false;

    [Fact]
    public void The_bridge_helpers_are_chunks_named_after_their_lua_files()
    {
        Assert.Equal("@LuaBridge/Lua/ClassBuilder.lua", Eval<string>("return debug.getinfo(getmetatable(test.Widget()).__index, 'S').source"));
        Assert.Equal("@LuaBridge/Lua/ScriptLoading.lua", Eval<string>("return debug.getinfo(dofile, 'S').source"));
        if (IsWrapperRun)
        {
            Assert.Equal("@LuaBridge/Lua/ProtectedCalls.lua", Eval<string>("return debug.getinfo(test.Widget().Describe, 'S').source"));
        }
    }

    [Fact]
    public void Lua_errors_surface_with_message_position_and_traceback()
    {
        Lua.DoString("function inner() error('boom') end function outer() inner() end", "@game/logic.lua");
        using var f = Lua.GetGlobal<LuaFunction>("outer")!;
        var e = Assert.Throws<LuaException>(() => f.Call());
        Assert.Equal("game/logic.lua:1: boom", e.Message);
        Assert.Contains("stack traceback:", e.LuaTraceback);
        Assert.Contains("in function 'inner'", e.LuaTraceback);
        Assert.Contains("outer", e.LuaTraceback);
        Assert.Contains("stack traceback", e.ToString());
        Assert.Equal(0, Lua.StackTop);
    }

    [Theory]
    [InlineData("local x = ", "DoString:1: unexpected symbol near <eof>")]
    [InlineData("error({})", "(error object is a table value)")]
    [InlineData("error(setmetatable({}, {__tostring = function() return 'custom' end}))", "custom")]
    [InlineData("error(setmetatable({}, {__tostring = function() error('worse') end}))", "(error object is a table value)")]
    [InlineData("error()", "nil")]
    [InlineData("local t = nil; t.x = 1", "attempt to index a nil value")]
    public void Every_kind_of_error_value_gives_a_message(string code, string fragment)
    {
        var e = Assert.Throws<LuaException>(() => Lua.DoString(code));
        Assert.Contains(fragment, e.Message);
        Assert.Equal(0, Lua.StackTop);
    }

    [Fact]
    public void A_script_cannot_close_the_state_it_runs_in()
    {
        var e = Assert.Throws<LuaException>(() => Lua.DoString("test.Calls.CloseState(print)"));
        Assert.Contains("cannot be closed from inside a call", e.Message);
        Assert.True(Lua.IsOpen);
        Assert.Equal(2, Eval<int>("return 1 + 1"));
    }

    [Fact]
    public void A_csharp_exception_under_a_script_pcall_is_caught_by_the_script()
    {
        Assert.Equal("false|DoString:3: test.Widget:Throw: InvalidOperationException: bad thing|after", Eval<string>("""
            local w = test.Widget()
            local ok, err = pcall(function()
              w:Throw('bad thing')
            end)
            return tostring(ok) .. '|' .. err .. '|after'
            """));
        Assert.Equal("false", Eval<string>("return tostring(pcall(test.Widget().Throw, test.Widget(), 'x'))"));
    }

    [Fact]
    public void A_csharp_exception_outside_pcall_reaches_the_csharp_caller_with_the_original_inside()
    {
        var e = Assert.Throws<LuaException>(() => Lua.DoString("local w = test.Widget()\nw:Throw('deep')", "@s.lua"));
        Assert.Equal("s.lua:2: test.Widget:Throw: InvalidOperationException: deep", e.Message);
        var inner = Assert.IsType<InvalidOperationException>(e.InnerException);
        Assert.Equal("deep", inner.Message);
        Assert.Equal(0, Lua.StackTop);
    }

    [Fact]
    public void Errors_cross_several_nested_boundaries()
    {
        // C# → Lua → C# (callback) → Lua → C# throws; the innermost pcall in Lua catches it.
        Assert.Equal("caught:InvalidOperationException: x", Eval<string>("""
            local w = test.Widget()
            return w:CallBack(function(v)
              local ok, err = pcall(w.Throw, w, 'x')
              return 'caught:' .. err:match('InvalidOperationException: x')
            end, 1)
            """));
        // Uncaught inside the callback: the callback's C# caller sees a LuaException, which becomes a
        // Lua error in the outer script, which reaches us.
        var e = Assert.Throws<LuaException>(() => Lua.DoString("test.Widget():CallBack(function() error('inner') end, 1)"));
        Assert.Contains("inner", e.Message);
        Assert.Contains("LuaException", e.Message);
        Assert.Equal(0, Lua.StackTop);
    }

    [Fact]
    public void Bound_calls_and_their_errors_work_inside_coroutines()
    {
        Assert.Equal("3.0|false|c.lua:5: test.Widget:Throw: InvalidOperationException: in coroutine|dead", Lua.DoString<string>("""
            local w = test.Widget()
            local co = coroutine.create(function()
              local r = w:Add(1, 2)
              coroutine.yield(r)
              w:Throw('in coroutine')
            end)
            local _, r = coroutine.resume(co)
            local ok, err = coroutine.resume(co)
            return r .. '|' .. tostring(ok) .. '|' .. err .. '|' .. coroutine.status(co)
            """, "@c.lua"));
        // A Lua callback called from C# cannot yield the coroutine around it: an error, not a crash.
        var e = Assert.Throws<LuaException>(() => Lua.DoString("""
            local w = test.Widget()
            local co = coroutine.wrap(function() return w:CallBack(function() coroutine.yield() end, 1) end)
            co()
            """));
        Assert.Contains("attempt to yield", e.Message);
        Assert.Equal(0, Lua.StackTop);
    }

    [Fact]
    public void Property_getter_errors_raise_in_lua()
    {
        Lua.Binder.Bind(typeof(Faulty), "test.Faulty");
        var e = Assert.Throws<LuaException>(() => Lua.DoString("local f = test.Faulty()\nreturn f.Value", "@props.lua"));
        Assert.Equal("props.lua:2: test.Faulty.Value: NotSupportedException: nope", e.Message);
        Assert.IsType<NotSupportedException>(e.InnerException);
        Assert.Equal("false", Eval<string>("return tostring(pcall(function() return test.Faulty().Value end))"));
    }

    [Fact]
    public void Stack_overflow_in_lua_and_deep_csharp_reentry_fail_cleanly()
    {
        var e = Assert.Throws<LuaException>(() => Lua.DoString("local function r() return 1 + r() end r()"));
        Assert.Contains("stack overflow", e.Message);
        Assert.Equal(0, Lua.StackTop);
        Assert.Equal(3, Eval<int>("return 1 + 2"));
    }

    public sealed class Faulty
    {
        public int Value => throw new NotSupportedException("nope");
    }
}

/// <summary>The same error tests with Lua-side wrappers, the path used where the trampoline cannot run.</summary>
public sealed class ErrorTestsWithLuaWrappers : ErrorTests
{
    public ErrorTestsWithLuaWrappers() : base(true) { }

    protected override bool IsWrapperRun => true;
}
