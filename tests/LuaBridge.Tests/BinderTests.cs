using System.Numerics;
using Xunit;

namespace LuaBridge.Tests;

public class BinderTests : LuaTestBase
{
    public BinderTests() : this(false) { }

    protected BinderTests(bool luaWrappers) : base(luaWrappers) => Lua.Binder.Bind(typeof(Vector3), "test.Vector3");

    [Theory]
    [InlineData("test.Overloads.Pick(3)", "int")]
    [InlineData("test.Overloads.Pick(3.5)", "double")]
    [InlineData("test.Overloads.Pick('x')", "string")]
    [InlineData("test.Overloads.Pick(test.Widget())", "Widget")]
    [InlineData("test.Overloads.Pick(test.Button())", "Widget")]
    [InlineData("test.Overloads.Pick({})", "table")]
    [InlineData("test.Overloads.Pick(print)", "function")]
    [InlineData("test.Overloads.Pick(5, 3)", "int,int")]
    [InlineData("test.Overloads.Pick(5, 1.5)", "int,object")]
    [InlineData("test.Overloads.Pick(5, 'a')", "int,object")]
    [InlineData("test.Overloads.Create(test.Widget('w'))", "from widget w")]
    [InlineData("test.Overloads.Create(12)", "from id 12")]
    [InlineData("test.Overloads.Sum({1, 2, 3})", "6")]
    [InlineData("test.Overloads.Count({'a', 'b'})", "2")]
    [InlineData("test.Overloads.Join({b = 2, a = 1})", "a=1,b=2")]
    [InlineData("test.Overloads.Optional(1)", "11")]
    [InlineData("test.Overloads.Optional(1, 2)", "3")]
    [InlineData("test.Overloads.Optional(1, 2, 'abc')", "6")]
    [InlineData("test.Overloads.Optional(1, nil, 'abc')", "14")]
    [InlineData("test.Overloads.Hue(test.Color.Blue)", "4")]
    [InlineData("test.Color.Green", "2")]
    [InlineData("test.Widget.MaxSize", "64")]
    [InlineData("test.Overloads.Big(math.maxinteger)", "9223372036854775807")]
    [InlineData("test.Overloads.BigUnsigned(-1)", "-1")]
    public void Calls_resolve_by_lua_argument_types(string expr, string expected)
        => Assert.Equal(expected, Eval<string>($"return tostring({expr})"));

    [Theory]
    [InlineData("test.Overloads.Pick(true)", "no overload matches (boolean)")]
    [InlineData("test.Overloads.Create('x')", "no overload matches (string)")]
    [InlineData("test.Overloads.Sum({1, 'x'})", "bad argument #-1")]
    [InlineData("test.Overloads.Hue(2.5)", "integer (number has no integer representation) expected")]
    [InlineData("test.Widget():Add('a', 1)", "bad argument #2 (number expected, got string)")]
    [InlineData("local w = test.Widget() w.Describe(5)", "bad self")]
    [InlineData("local w = test.Widget() w.Nope = 1", "cannot set 'Nope' on test.Widget")]
    [InlineData("local w = test.Widget() w.Fixed = 1", "cannot set 'Fixed'")]
    [InlineData("test.Widget.Unknown = 1", "cannot set 'Unknown' on test.Widget")]
    public void Wrong_arguments_raise_lua_errors_naming_the_problem(string code, string fragment)
    {
        var e = Assert.Throws<LuaException>(() => Lua.DoString(code));
        Assert.Contains(fragment, e.Message);
        Assert.StartsWith("DoString:1:", e.Message);
    }

    [Fact]
    public void Out_parameters_come_after_the_result()
    {
        Assert.Equal("true 42 nil", Eval<string>("local ok, v, err = test.Overloads.TryParse('42') return tostring(ok) .. ' ' .. v .. ' ' .. tostring(err)"));
        Assert.Equal("false not a number", Eval<string>("local ok, v, err = test.Overloads.TryParse('x') return tostring(ok) .. ' ' .. err"));
        Assert.Equal("1.0 2.0 3.0", Eval<string>("local x, y, z = test.Overloads.Split(test.Vector3(1, 2, 3)) return x .. ' ' .. y .. ' ' .. z"));
    }

    [Fact]
    public void Instance_members_properties_fields_and_statics()
    {
        Assert.Equal("Widget w|w2|3|7|5.5", Eval<string>("""
            local w = test.Widget('w')
            local d = w:Describe()
            w.Name = 'w2'
            w:Click() w:Click() w.Clicks = w.Clicks + 1
            return d .. '|' .. w.Name .. '|' .. w.Clicks .. '|' .. w.Fixed .. '|' .. w:Add(2, 3.5)
            """));
        Lua.DoString("test.Widget.Created = 9");
        Assert.Equal(9, Widget.Created);
        Assert.Equal(9, Eval<int>("return test.Widget.Created"));
        Assert.Null(Eval<object>("return test.Widget().Hidden"));
        Assert.Equal("pressed button|Widget button", Eval<string>("local b = test.Button() return b:Press() .. '|' .. b:Describe()"));
        Assert.Equal("Widget(z)", Eval<string>("return tostring(test.Widget('z'))"));
    }

    [Fact]
    public void Marked_export_shows_only_marked_members()
        => Assert.Equal("1 3 nil nil", Eval<string>(
            "local s = test.Secretive() return s:Visible() .. ' ' .. s:renamed() .. ' ' .. tostring(s.Invisible) .. ' ' .. tostring(s.Original)"));

    [Fact]
    public void Inherited_statics_are_reachable_through_the_derived_class()
    {
        Assert.Equal(42, Eval<int>("return test.Manager.Get().Value"));
        Assert.True(Eval<bool>("return test.Manager.Get() == test.Manager.Get()"));
    }

    [Fact]
    public void The_same_object_maps_to_the_same_userdata_until_lua_collects_it()
    {
        var w = new Widget("same");
        Lua.SetGlobal("w", w);
        Assert.True(Eval<bool>("local t = {} t[w] = 1 return w:Self() == w and rawequal(w:Self(), w) and t[w:Self()] == 1"));
        Assert.Same(w, Lua.GetGlobal<Widget>("w"));
        Assert.True(Eval<bool>("return w:Nothing() == nil"));

        int live = Lua.Objects.LiveCount;
        Lua.DoString("for i = 1, 100 do test.Widget() end");
        Lua.SetGlobal<Widget?>("w", null);
        Lua.CollectGarbage();
        Lua.CollectGarbage();
        Assert.True(Lua.Objects.LiveCount < live, $"{Lua.Objects.LiveCount} >= {live}");
    }

    [Fact]
    public void Structs_travel_by_value()
    {
        Assert.Equal("3.0 4.0 5.0 | 6.0 8.0", Eval<string>("""
            local p = test.Point(3, 4)
            local q = p
            local r = p.X .. ' ' .. p.Y .. ' ' .. p:Length()
            p:Scale(2)
            return r .. ' | ' .. q.X .. ' ' .. q.Y
            """));
        Lua.SetGlobal("v", new Vector3(1, 2, 3));
        Assert.Equal(new Vector3(1, 5, 3), Eval<Vector3>("v.Y = 5 return v"));
        Assert.Equal(new Vector3(1, 2, 3), Eval<Vector3>("return test.Vector3(1, 2, 3)"));
    }

    [Fact]
    public void Byte_arrays_are_strings_of_exact_length()
    {
        Assert.Equal("\0c\0ba", Eval<string>("return test.Overloads.Reverse('ab\\0c\\0')"));
        Assert.Equal(5, Eval<int>("return #test.Overloads.Reverse('ab\\0c\\0')"));
        byte[] data = [0, 255, 1, 0];
        Lua.SetGlobal("data", data);
        Assert.Equal(4, Eval<int>("return #data"));
        Assert.Equal(data, Eval<byte[]>("return data"));
    }

    [Fact]
    public void Collections_are_userdata_with_zero_based_indexing()
    {
        Assert.Equal("1 3 3 4|x nil 2 true|5 7 3", Eval<string>("""
            local e = test.Events()
            local l = e:Numbers()
            local a = l[0] .. ' ' .. l[2] .. ' ' .. l.Count
            l:Add(9) a = a .. ' ' .. #l
            local d = e:Names()
            local b = d.a .. ' ' .. tostring(d.zzz) .. ' ' .. d.Count .. ' ' .. tostring(d:ContainsKey('b'))
            local arr = e:Array()
            return a .. '|' .. b .. '|' .. arr[0] .. ' ' .. arr[2] .. ' ' .. arr.Length
            """));
        Assert.Contains("ArgumentOutOfRangeException", Assert.Throws<LuaException>(() => Lua.DoString("local l = test.Events():Numbers() return l[5]")).Message);
        Assert.Equal("a=x b=y |0=1 1=2 2=3 |0=5 1=6 2=7 ", Eval<string>("""
            local function show(c)
              local keys, r = {}, ''
              for k in pairs(c) do keys[#keys + 1] = k end
              table.sort(keys)
              for _, k in ipairs(keys) do r = r .. k .. '=' .. tostring(c[k]) .. ' ' end
              return r
            end
            local e = test.Events()
            return show(e:Names()) .. '|' .. show(e:Numbers()) .. '|' .. show(e:Array())
            """));
    }

    [Fact]
    public void Delegates_from_the_same_function_are_the_same_delegate()
    {
        var events = new Events();
        Lua.SetGlobal("events", events);
        Lua.DoString("""
            hits = 0
            local function on(v) hits = hits + v end
            events:AddListener(on)
            events:AddListener(function(v) hits = hits + 100 end)
            events:Fire(2)
            assert(events:RemoveListener(on))
            events:Fire(3)
            """);
        Assert.Equal(1, events.ListenerCount);
        Assert.Equal(202, Eval<int>("return hits"));
        Assert.Equal(12, Eval<int>("return events:Apply(function(a, b) return a * b end, 3, 4)"));
        Action<int> fromLua = events.GetType().GetField("_listeners", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .GetValue(events) is List<Action<int>> l ? l[0] : throw new InvalidOperationException();
        Lua.SetGlobal("back", fromLua);
        Assert.Equal("function", Eval<string>("return type(back)"));
    }

    [Fact]
    public void Lua_functions_and_tables_reach_csharp_as_references()
    {
        Assert.Equal("v=6", Eval<string>("return test.Widget():CallBack(function(x) return 'v=' .. x * 2 end, 3)"));
        Assert.Equal(5, Eval<int>("return test.Widget():ReadField(setmetatable({}, {__index = {k = 5}}), 'k')"));
    }

    [Fact]
    public void Extension_methods_and_interfaces_give_handles_their_methods()
    {
        Assert.Equal("BUTTON!|W!", Eval<string>("return test.Button():Shout('!') .. '|' .. test.Widget('w'):Shout('!')"));
        Lua.SetGlobal<object>("sq", new Square(3));
        Assert.Equal("9.0 nil", Eval<string>("return sq:Area() .. ' ' .. tostring(sq.Side)"));
        Lua.SetGlobal<object>("u", new Unbound());
        Assert.Equal("nil", Eval<string>("return tostring(u.Secret)"));
        Lua.Binder.AddExtensions(typeof(UnboundExtensions));
        Assert.Equal("peek 1", Eval<string>("return u:Peek()"));
        Assert.Same(Lua.GetGlobal<Unbound>("u"), Lua.GetGlobal<Unbound>("u"));
    }

    [Fact]
    public void Bound_csharp_delegates_are_callable_from_lua()
    {
        Func<int, int, int> add = (a, b) => a + b;
        Lua.SetGlobal("add", add);
        Assert.Equal(7, Eval<int>("return add(3, 4)"));
    }
}

public sealed class BinderTestsWithLuaWrappers : BinderTests
{
    public BinderTestsWithLuaWrappers() : base(true) { }
}
