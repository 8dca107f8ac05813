using System.Reflection;
using Engine.Device;
using LuaBridge;
using Xunit;

namespace cs.Tests.Device;

/// <summary>The publishers' entry points: every call accepted, nothing done but a line for the author to see.</summary>
[Collection(EngineCollection.Name)]
public sealed class PublisherTests : IDisposable
{
    private readonly GuiRig _rig = new();

    public PublisherTests() => LuaManager.BindScriptTypes(_rig.Lua.Binder);

    public void Dispose()
    {
        Logger.SetModuleEnable(PublisherLog.Module, false);
        _rig.Dispose();
    }

    private static readonly string[] s_withBehaviour =
        [nameof(QzPelnorGame.GetDict), nameof(QzPelnorGame.GetVesionData), nameof(QzPelnorGame.GetSharePngFullPath),
         nameof(QzPelnorGame.GetShareScreenPngFullPath), nameof(QzPelnorGame.GetScreenPng)];

    public static TheoryData<string, string> DoNothingOperations()
    {
        var data = new TheoryData<string, string>();
        foreach (Type adapter in new[] { typeof(QzHarvoGame), typeof(QzQuickGame), typeof(QzPelnorGame) })
        {
            foreach (MethodInfo m in adapter.GetMethods(BindingFlags.Public | BindingFlags.Static).Where(m => m.DeclaringType == adapter))
            {
                if (!s_withBehaviour.Contains(m.Name))
                {
                    data.Add(adapter.Name, m.Name);
                }
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(DoNothingOperations))]
    public void Every_operation_without_behaviour_returns_at_once_and_changes_nothing(string adapter, string operation)
    {
        MethodInfo method = typeof(QzPelnorGame).Assembly.GetType("cs." + adapter)!.GetMethod(operation)!;
        Assert.Equal(typeof(void), method.ReturnType);
        string[] before = Directory.GetFileSystemEntries(AppFolders.PersistentData, "*", SearchOption.AllDirectories);
        int lines = _rig.Content.Lines.Count;
        foreach (object?[] args in new[] { Neutral(method, null), Neutral(method, "{\"id\":1}") })
        {
            method.Invoke(null, args);
        }
        Assert.Equal(lines, _rig.Content.Lines.Count);
        Assert.Equal(before, Directory.GetFileSystemEntries(AppFolders.PersistentData, "*", SearchOption.AllDirectories));

        // With the publishers' log on, the author sees each call.
        Logger.SetModuleEnable(PublisherLog.Module, true);
        method.Invoke(null, Neutral(method, "{\"id\":2}"));
        Assert.True(_rig.Logged(adapter + "." + operation + "("), "no line for " + adapter + "." + operation);
    }

    private static object?[] Neutral(MethodInfo method, string? text) =>
        method.GetParameters().Select(p => p.ParameterType == typeof(bool) ? (object)true
            : p.ParameterType == typeof(string) ? text : null).ToArray();

    [Fact]
    public void Scripts_call_the_adapters_as_statics()
    {
        _rig.Lua.DoString("""
            Qz.QzHarvoGame.Initizlize() Qz.QzHarvoGame.Buy('{"item":3}') Qz.QzQuickGame.Login()
            local d = Qz.QzPelnorGame.GetDict()
            d:Add('level', '3')
            Qz.QzPelnorGame.TrackRichEvent('levelUp', d)
            Qz.QzPelnorGame.SetFBLoginEnable(true)
            """);
        Assert.Null(_rig.Lua.DoString<object>("return Qz.QzPelnorGame.GetVesionData"));
    }

    [Fact]
    public void The_scratch_map_is_one_map_always_empty_when_handed_out()
    {
        Dictionary<string, string> first = QzPelnorGame.GetDict();
        first["a"] = "1";
        Dictionary<string, string> second = QzPelnorGame.GetDict();
        Assert.Same(first, second);
        Assert.Empty(second);
        Assert.Equal(0, _rig.Lua.DoString<int>("local d = Qz.QzPelnorGame.GetDict() d:Add('x', 'y') return Qz.QzPelnorGame.GetDict().Count"));
    }

    [Fact]
    public void A_screen_share_without_a_screen_saves_nothing_and_calls_nothing()
    {
        LuaFunction callback = _rig.Lua.DoString<LuaFunction>("return function(path) calls[#calls + 1] = path end")!;
        QzPelnorGame.GetShareScreenPngFullPath(callback);
        for (int i = 0; i < 5 && callback.IsAlive; i++)
        {
            _rig.Frame();
        }
        Assert.False(callback.IsAlive);
        Assert.Equal("", _rig.Calls());
        Assert.False(File.Exists(Path.Combine(AppFolders.PersistentData, QzPelnorGame.ShareScreenFileName)));
        // The rig registered the desktop's bridge classes, which starts the once-per-problem reports afresh.
        Assert.True(_rig.Logged("GetShareScreenPngFullPath: no picture saved, there is no screen to read"));
    }
}
