using Engine.Device;
using Xunit;

namespace cs.Tests.Device;

/// <summary>The typed bridge operations as scripts call them, against a desktop class that records its calls.</summary>
[Collection(EngineCollection.Name)]
public sealed class JavaBridgeTests : IDisposable
{
    private const string Recorder = "com.example.Recorder";
    private readonly LuaRig _rig = new();
    private readonly List<string> _calls = new();

    public JavaBridgeTests()
    {
        LuaManager.BindScriptTypes(_rig.Lua.Binder);
        PluginBridge.RegisterDesktop();
        DeviceBridge.Register(new BridgeClass(Recorder)
            .Constructor(args => Record("new", args))
            .Static("S", args => Record("S", args))
            .Static("Boom", _ => throw new InvalidOperationException("desktop code failed"))
            .StaticField("level", 3)
            .StaticField("ratio", 0.5f)
            .StaticField("label", "static")
            .Method("M", (_, args) => Record("M", args))
            .Field("hp", 10)
            .Field("speed", 1.5f)
            .Field("name", "rec"));
        _rig.Lua.DoString($"cls = cs.Utility.CreateAndroidJavaClass('{Recorder}') obj = cs.Utility.CreateAndroidJavaObject('{Recorder}')");
        _calls.Clear();
    }

    public void Dispose()
    {
        DeviceBridge.Unregister(Recorder);
        _rig.Dispose();
    }

    /// <summary>Records "name(arg,arg)" and answers with the argument count, which fits every result type asked for.</summary>
    private object? Record(string name, object?[] args)
    {
        _calls.Add(name + "(" + string.Join(",", args.Select(a => a is Array arr ? "[" + string.Join(";", arr.Cast<object>()) + "]" : a?.ToString() ?? "null")) + ")");
        return args.Length;
    }

    [Theory]
    [InlineData("", "()")]
    [InlineData("1", "(1)")]
    [InlineData("1, 'two'", "(1,two)")]
    [InlineData("1, 'two', true", "(1,two,True)")]
    [InlineData("1, 'two', true, 4.5", "(1,two,True,4.5)")]
    [InlineData("5, nil, 7", "(5)")]
    [InlineData("nil, 'x', 'y', 'z'", "()")]
    [InlineData("'a', 'b', nil, 'd'", "(a,b)")]
    public void Arguments_are_passed_up_to_the_first_nil(string args, string passed)
    {
        string sep = args.Length > 0 ? ", " : "";
        int count = passed == "()" ? 0 : passed.Count(c => c == ',') + 1;
        Assert.Equal(count, _rig.Lua.DoString<int>($"return cls:CallStaticInt('S'{sep}{args})"));
        Assert.Equal(count, _rig.Lua.DoString<int>($"return obj:CallInt('M'{sep}{args})"));
        Assert.Equal(count, _rig.Lua.DoString<int>($"return obj:CallStaticInt('S'{sep}{args})"));
        _rig.Lua.DoString($"cls:CallStaticVoid('S'{sep}{args}) obj:CallVoid('M'{sep}{args})");
        Assert.Equal(["S" + passed, "M" + passed, "S" + passed, "S" + passed, "M" + passed], _calls);
    }

    [Fact]
    public void Every_result_type_has_its_call_form()
    {
        Assert.Equal("2 2.0 true 2", _rig.Lua.DoString<string>("""
            return table.concat({ cls:CallStaticInt('S', 1, 2), cls:CallStaticFloat('S', 1, 2),
                tostring(cls:CallStaticBool('S', true) ~= nil), obj:CallInt('M', 'a', 'b') }, ' ')
            """));
        // A count cannot become a bool or a string: refused, the neutral values come back.
        Assert.Equal("false||false||", _rig.Lua.DoString<string>("""
            return tostring(cls:CallStaticBool('S')) .. '|' .. cls:CallStaticString('S') .. '|' .. tostring(obj:CallBool('M'))
                .. '|' .. obj:CallString('M') .. '|' .. obj:CallStaticString('S')
            """));
        Assert.Equal(2f, _rig.Lua.DoString<float>("return obj:CallFloat('M', 1, 2) + obj:CallStaticFloat('S')"));
    }

    [Fact]
    public void Fields_are_read_and_written_through_both_handles()
    {
        Assert.Equal("3 0.5 static 10 1.5 rec", _rig.Lua.DoString<string>("""
            return string.format('%d %.1f %s %d %.1f %s', cls:GetStaticInt('level'), cls:GetStaticFloat('ratio'),
                cls:GetStaticString('label'), obj:GetInt('hp'), obj:GetFloat('speed'), obj:GetString('name'))
            """));
        Assert.Equal("8 0.25 new 20 2.5 renamed 8", _rig.Lua.DoString<string>("""
            cls:SetStaticInt('level', 8) cls:SetStaticFloat('ratio', 0.25) cls:SetStaticString('label', 'new')
            obj:SetInt('hp', 20) obj:SetFloat('speed', 2.5) obj:SetString('name', 'renamed')
            return string.format('%d %.2f %s %d %.1f %s %d', obj:GetStaticInt('level'), obj:GetStaticFloat('ratio'),
                obj:GetStaticString('label'), obj:GetInt('hp'), obj:GetFloat('speed'), obj:GetString('name'), cls:GetStaticInt('level'))
            """));
        _rig.Lua.DoString("obj:SetStaticInt('level', 1) obj:SetStaticFloat('ratio', 1) obj:SetStaticString('label', 'o')");
        Assert.Equal("1 1.0 o", _rig.Lua.DoString<string>("return string.format('%d %.1f %s', cls:GetStaticInt('level'), cls:GetStaticFloat('ratio'), cls:GetStaticString('label'))"));
    }

    [Fact]
    public void The_object_shortcut_passes_constructor_arguments_up_to_the_first_nil()
    {
        _rig.Lua.DoString($"cs.Utility.CreateAndroidJavaObject('{Recorder}', nil, 2, 3)");
        _rig.Lua.DoString($"cs.Utility.CreateAndroidJavaObject('{Recorder}', 1, 'b', nil, 4)");
        _rig.Lua.DoString($"cs.Utility.CreateAndroidJavaObject('{Recorder}', 1, 2, 3, 4)");
        Assert.Equal(["new()", "new(1,b)", "new(1,2,3,4)"], _calls);
    }

    [Fact]
    public void Failures_give_neutral_values_without_a_script_error_and_are_logged()
    {
        Assert.Equal("0||false|0", _rig.Lua.DoString<string>("""
            return cls:CallStaticInt('Missing') .. '|' .. cls:CallStaticString('Missing') .. '|' .. tostring(obj:CallBool('Missing'))
                .. '|' .. cls:CallStaticInt('Boom')
            """));
        Assert.True(_rig.Logged(Recorder + ".Missing: not available on this platform"));
        Assert.True(_rig.Logged(Recorder + ".Boom error: desktop code failed"));

        // A Lua table or function is nothing the bridge can pass; the method is not called.
        Assert.Equal(0, _rig.Lua.DoString<int>("return cls:CallStaticInt('S', {1, 2}) + cls:CallStaticInt('S', print)"));
        Assert.Empty(_calls);
        Assert.True(_rig.Logged(Recorder + ".S: argument 1 of type LuaTable cannot be passed"));

        // A disposed handle is a failure like any other.
        using var disposed = new JavaClass(Recorder);
        disposed.Dispose();
        Assert.Equal(0, disposed.CallStaticInt("S"));
        Assert.Equal(string.Empty, AndroidJavaClassEx.CallStaticString(null!, "S"));
    }

    [Fact]
    public void Handles_of_unknown_classes_are_nil_and_logged_once_per_name()
    {
        Assert.True(_rig.Lua.DoString<bool>("""
            for i = 1, 3 do
                assert(cs.Utility.CreateAndroidJavaClass('com.example.Nobody') == nil)
                assert(cs.Utility.CreateAndroidJavaObject('com.example.Nobody', 1) == nil)
                assert(cs.Utility.GetAndroidJavaObject('com.example.Nobody', 'x') == nil)
            end
            return true
            """));
        lock (_rig.Lines)
        {
            Assert.Single(_rig.Lines, l => l.Contains("CreateAndroidJavaClass com.example.Nobody error!", StringComparison.Ordinal));
            Assert.Single(_rig.Lines, l => l.Contains("CreateAndroidJavaObject com.example.Nobody error!", StringComparison.Ordinal));
            Assert.Single(_rig.Lines, l => l.Contains("GetAndroidJavaObject com.example.Nobody error!", StringComparison.Ordinal));
            Assert.Contains(_rig.Lines, l => l.Contains("java.lang.ClassNotFoundException: com.example.Nobody", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_static_object_field_comes_back_as_an_object_handle()
    {
        JavaObject activity = _rig.Lua.DoString<JavaObject>(
            $"return cs.Utility.GetAndroidJavaObject('{DesktopDeviceClasses.PlayerClassName}', 'currentActivity')")!;
        Assert.Equal(DesktopDeviceClasses.ActivityClassName, activity.ClassName);
        Assert.Null(_rig.Lua.DoString<object>($"return cs.Utility.GetAndroidJavaObject('{DesktopDeviceClasses.PlayerClassName}', 'nothing')"));
        Assert.True(_rig.Logged("GetAndroidJavaObject " + DesktopDeviceClasses.PlayerClassName + " error!"));
        // Not an object: refused.
        Assert.Null(_rig.Lua.DoString<object>($"return cs.Utility.GetAndroidJavaObject('{Recorder}', 'level')"));
    }

    [Fact]
    public void Scripts_see_only_the_typed_calls_of_a_handle()
    {
        Assert.Equal("function nil nil nil", _rig.Lua.DoString<string>(
            "return type(cls.CallStaticInt) .. ' ' .. tostring(cls.CallStatic) .. ' ' .. tostring(cls.Dispose) .. ' ' .. tostring(Engine.JavaClass.__call)"));
        Assert.Throws<LuaBridge.LuaException>(() => _rig.Lua.DoString($"return Engine.JavaClass('{Recorder}')"));
    }

    [Fact]
    public void The_display_cutout_query_is_a_typed_static_call()
    {
        using JavaClass utility = Utility.CreateAndroidJavaClass(PluginBridge.UtilityClassName)!;
        Assert.False(utility.CallStaticBool("IsDisplayCutout"));
    }
}
