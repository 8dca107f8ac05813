using Xunit;

namespace LuaBridge.Tests;

/// <summary>The rules scripts rely on when they call C#: params, operators, trailing nils and defaults.</summary>
public class CallingRuleTests : LuaTestBase
{
    public CallingRuleTests() : this(false) { }

    protected CallingRuleTests(bool luaWrappers) : base(luaWrappers) { }

    [Theory]
    // params: the remaining arguments one by one, or one table for all of them
    [InlineData("test.Calls.Join(',', 1, 'a', true)", "1,a,True")]
    [InlineData("test.Calls.Join(',', {1, 'a', true})", "1,a,True")]
    [InlineData("test.Calls.Join(',')", "")]
    [InlineData("test.Calls.Join(',', nil, 2)", "nil,2")]
    [InlineData("test.Calls.Join(',', 2, nil)", "2,nil")]
    [InlineData("test.Calls.Sum(1, 2, 3)", "6")]
    [InlineData("test.Calls.Sum({4, 5})", "9")]
    [InlineData("test.Calls.Sum()", "0")]
    [InlineData("test.Calls.Tables({}, {})", "2")]
    [InlineData("test.Calls.Tables({})", "1")]
    [InlineData("test.Calls.Count(nil)", "1")]
    [InlineData("test.Calls.Count(1, nil, nil)", "3")]
    // the normal form beats the expanded one; an overload that drops arguments loses to one that takes them
    [InlineData("test.Calls.Pick('a')", "one")]
    [InlineData("test.Calls.Pick('a', 1)", "string,int")]
    [InlineData("test.Calls.Pick('a', 1, 2)", "params 2")]
    [InlineData("test.Calls.Pick('a', 'b')", "params 1")]
    // trailing nils reach the member as nil where it takes them
    [InlineData("test.Calls.Nil(1, nil)", "null")]
    [InlineData("test.Calls.Kind(1)", "one Int64")]
    [InlineData("test.Calls.Kind(1, nil)", "two null")]
    [InlineData("test.Calls.Kind(1, 2.5)", "two Double")]
    // optional parameters may be left out or passed as nil
    [InlineData("test.Calls.Defaults(1)", "6")]
    [InlineData("test.Calls.Defaults(1, 2)", "8")]
    [InlineData("test.Calls.Defaults(1, nil, 10)", "11")]
    [InlineData("test.Calls.Defaults(1, 2, 3)", "6")]
    // a class table stands for its type
    [InlineData("test.Calls.TypeName(test.Widget)", "LuaBridge.Tests.Widget")]
    [InlineData("test.Calls.TypeName(test.Color)", "LuaBridge.Tests.Color")]
    // operators of a value type
    [InlineData("test.Money(150) + test.Money(25)", "175c")]
    [InlineData("test.Money(150) - test.Money(25)", "125c")]
    [InlineData("test.Money(150) * 2", "300c")]
    [InlineData("test.Money(3) * test.Money(4)", "12c")]
    [InlineData("test.Money(150) / 4", "37c")]
    [InlineData("-test.Money(150)", "-150c")]
    [InlineData("test.Money(1) == test.Money(1)", "true")]
    [InlineData("test.Money(1) ~= test.Money(1)", "false")]
    [InlineData("test.Money(1) == test.Money(2)", "false")]
    [InlineData("test.Money(1) < test.Money(2)", "true")]
    [InlineData("test.Money(2) < test.Money(1)", "false")]
    [InlineData("test.Money(2) <= test.Money(2)", "true")]
    [InlineData("test.Money(3) > test.Money(2)", "true")]
    [InlineData("test.Money(2) >= test.Money(3)", "false")]
    // == of two different kinds of userdata is false, not an error; a number is never a userdata
    [InlineData("test.Money(1) == test.Tag('a')", "false")]
    [InlineData("test.Money(1) == test.Widget()", "false")]
    [InlineData("test.Money(1) == 1", "false")]
    // IEquatable values without an operator compare by value; classes keep their own ==
    [InlineData("test.Cell(1, 2) == test.Cell(1, 2)", "true")]
    [InlineData("test.Cell(1, 2) == test.Cell(2, 1)", "false")]
    [InlineData("test.Tag('a') == test.Tag('a')", "true")]
    [InlineData("test.Tag('a') == test.Tag('b')", "false")]
    [InlineData("test.Widget('a') == test.Widget('a')", "false")]
    public void Calls_follow_the_calling_rules(string expr, string expected)
        => Assert.Equal(expected, Eval<string>($"return tostring({expr})"));

    [Theory]
    [InlineData("test.Calls.Sum(1, 'x')", "bad argument #2 (integer expected, got string)")]
    [InlineData("test.Calls.Sum(1.5)", "integer (number has no integer representation) expected")]
    [InlineData("return 2 * test.Money(1)", "no overload matches (integer, Money)")]
    [InlineData("return test.Money(1) + 1", "test.Money:__add: bad argument #2 (test.Money expected, got integer)")]
    [InlineData("return test.Money(1) < test.Cell(1, 1)", "test.Money:__lt: bad argument #2 (test.Money expected, got Cell)")]
    [InlineData("return test.Calls.TypeName({})", "bad argument #1 (class table expected, got table)")]
    public void Calls_outside_the_rules_raise_lua_errors(string code, string fragment)
    {
        var e = Assert.Throws<LuaException>(() => Lua.DoString(code));
        Assert.Contains(fragment, e.Message);
    }

    [Fact]
    public void Struct_values_compare_equal_but_stay_distinct_table_keys()
        => Assert.Equal("true false 2", Eval<string>("""
            local a, b = test.Money(5), test.Money(5)
            local t = { [a] = 1, [b] = 2 }
            local n = 0 for _ in pairs(t) do n = n + 1 end
            return tostring(a == b) .. ' ' .. tostring(rawequal(a, b)) .. ' ' .. n
            """));
}

public sealed class CallingRuleTestsWithLuaWrappers : CallingRuleTests
{
    public CallingRuleTestsWithLuaWrappers() : base(true) { }
}
