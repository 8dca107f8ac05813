using Engine.Device;
using Xunit;

namespace cs.Tests;

[Collection(EngineCollection.Name)]
public sealed class SettingsAndTextsTests : IDisposable
{
    private readonly ContentRig _rig = new();

    private const string Texts = """
        <?xml version="1.0" encoding="utf-8"?>
        <International>
          <CN><T Key="hello" Value="你好"/><T Key="count" Value="第{0}个"/></CN>
          <EN>
            <!-- a comment -->
            <T Key="hello" Value="Hello"/>
            <T Key="count" Value="Number {0} of {1}"/>
            <T Key="braces" Value="use {curly} {0}"/>
            <T Key="empty"/>
            <Other Key="skipped" Value="x"/>
          </EN>
        </International>
        """;

    public SettingsAndTextsTests()
    {
        TR.ms_listPath.Clear();
        TR.ms_listTables.Clear();
        TR.ms_currentTable = new Dictionary<string, string>();
        Preferences.DeleteKey(TR.LanguagePreferenceKey);
        _rig.Bundle("Main/Text").Write("Main/Text/Common.xml", Texts)
            .Write("Main/Text/More.xml", "<International><EN><T Key=\"hello\" Value=\"Hi again\"/><T Key=\"bye\" Value=\"Bye\"/></EN></International>")
            .Write("Main/Text/Evil.xml", "<?xml version=\"1.0\"?><!DOCTYPE International [<!ENTITY e \"boom\">]><International><EN><T Key=\"k\" Value=\"&e;\"/></EN></International>");
    }

    public void Dispose()
    {
        TR.ms_listPath.Clear();
        TR.ms_listTables.Clear();
        TR.ms_currentTable = new Dictionary<string, string>();
        JsonBase.UnLoad();
        _rig.Dispose();
    }

    private void WithSettings() => _rig.Bundle("Engine/Common")
        .Write("Engine/Common/Setting.asset", "{\"$type\":\"Setting\",\"m_nMaxEventCount\":99,\"m_strCmdAssetPath\":\"Main/CustomAsset/Cmd.asset\"}")
        .Bundle("Main/CustomAsset")
        .Write("Main/CustomAsset/Cmd.asset", "{\"$type\":\"JsonBase\",\"m_arrJsonInfos\":[{\"name\":\"SendFrameDataReq\",\"id\":2001},{\"name\":\"LoginReq\",\"id\":1001}]}");

    [Fact]
    public void Settings_load_once_with_defaults_for_missing_fields()
    {
        WithSettings();
        _rig.Build();
        Setting setting = Setting.Get()!;
        Assert.Same(setting, Setting.Get());
        Assert.Equal(99, setting.MaxEventCount);
        Assert.Equal("Main/Table", setting.tablePath);
        Assert.False(setting.LogToFile);
        Assert.Equal("Engine/Common/Setting.asset", Setting.GetMediaPath());
        Setting.Destroy();
        Assert.False(setting.IsAlive);
        Assert.NotSame(setting, Setting.Get());
    }

    [Fact]
    public void Settings_and_the_message_table_retry_after_a_failure()
    {
        _rig.Build();
        Assert.Null(Setting.Get());
        Assert.Null(JsonBase.Load());
        Assert.Equal(1, _rig.Count("消息表加载失败"));

        WithSettings();
        _rig.Build(_rig.Persistent);
        AssetManager.Get().ReInit();
        Assert.Equal(99, Setting.Get()!.MaxEventCount);
        JsonBase table = JsonBase.Load()!;
        Assert.Same(table, JsonBase.Load());
        Assert.Equal(2001, table.GetCmdID("SendFrameDataReq"));
        Assert.Equal(1001, table.GetCmdID("LoginReq"));
        Assert.Equal(0, table.GetCmdID("NoSuchReq"));
        JsonBase.UnLoad();
        Assert.False(table.IsAlive);
    }

    [Fact]
    public void Add_reads_only_the_requested_language_and_once_per_path()
    {
        _rig.Build();
        Assert.True(TR.Add("Main/Text/Common.xml", TR.EType.CN));
        Assert.False(TR.Add("Main/Text/Common.xml", TR.EType.EN));
        Assert.True(TR.IsValid(TR.EType.CN));
        Assert.False(TR.IsValid(TR.EType.EN));
        TR.SetCurrent(TR.EType.CN);
        Assert.Equal("你好", TR.Value("hello"));
        Assert.False(TR.HasKey("braces"));
        // The text asset was given back: nothing holds its package.
        Assert.Null(Engine.Content.ContentPackages.Find("media/main/text.bundle"));

        // A language switch at run time reads the same file again for the other language.
        Assert.True(TR.Reload("Main/Text/Common.xml", TR.EType.EN));
        Assert.True(TR.IsValid(TR.EType.EN));
        Assert.False(TR.Add("Main/Text/Common.xml", TR.EType.EN));
        TR.SetCurrent(TR.EType.CN);
        Assert.Equal("你好", TR.Value("hello"));
    }

    [Fact]
    public void Lookups_format_and_report_missing_keys_and_bad_formats()
    {
        _rig.Build();
        Assert.Equal("hello", TR.Value("hello"));
        Assert.Equal(1, _rig.Count("TR can not find key:hello"));
        Assert.False(TR.IsValid(TR.EType.EN));

        Assert.True(TR.Add("Main/Text/Common.xml", TR.EType.EN));
        TR.SetCurrent(TR.EType.EN);
        Assert.Equal("Number {0} of {1}", TR.Value("count"));
        Assert.Equal("Number 5 of 9", TR.Value("count", 5, 9));
        Assert.Equal("Number 5 of x", TR.Value("count", new object?[] { 5, "x" }));
        Assert.Equal("", TR.Value("empty"));
        Assert.False(TR.HasKey("skipped"));
        Assert.Equal("use {curly} {0}", TR.Value("braces", 1));
        Assert.Equal(1, _rig.Count("TR format error key:braces"));
        Assert.Equal("Number {0} of {1}", TR.Value("count", 1));
        Assert.Equal("nothing", TR.Value("nothing", 1, 2, 3, 4, 5));
    }

    [Fact]
    public void A_key_repeated_across_files_keeps_the_first_text()
    {
        _rig.Build();
        Assert.True(TR.Add("Main/Text/Common.xml", TR.EType.EN));
        Assert.True(TR.Add("Main/Text/More.xml", TR.EType.EN));
        Assert.Equal(1, _rig.Count("initialize tr data error!! key:hello repeated!!"));
        TR.SetCurrent(TR.EType.EN);
        Assert.Equal("Hello", TR.Value("hello"));
        Assert.Equal("Bye", TR.Value("bye"));
        TR.Remove(TR.EType.EN);
        Assert.False(TR.HasKey("bye"));
        Assert.True(TR.IsValid(TR.EType.EN));
        Assert.False(TR.Add("Main/Text/More.xml", TR.EType.EN));
    }

    [Fact]
    public void A_file_without_the_language_or_with_a_DTD_fails()
    {
        _rig.Build();
        Assert.False(TR.Add("Main/Text/More.xml", TR.EType.Traditional));
        Assert.Equal(1, _rig.Count("initialize tr data error!! file path:Main/Text/More.xml"));
        Assert.False(TR.Add("Main/Text/Evil.xml", TR.EType.EN));
        TR.SetCurrent(TR.EType.EN);
        Assert.False(TR.HasKey("k"));
    }

    [Fact]
    public void A_missing_file_can_be_added_once_it_arrives()
    {
        _rig.Build();
        Assert.False(TR.Add("Main/Text/Late.xml", TR.EType.EN));
        Assert.Equal(1, _rig.Count("initialize tr data error!! can not load file path:Main/Text/Late.xml"));
        _rig.Write("Main/Text/Late.xml", "<International><EN><T Key=\"late\" Value=\"here\"/></EN></International>").Build();
        AssetManager.Get().ReInit();
        Assert.True(TR.Add("Main/Text/Late.xml", TR.EType.EN));
        TR.SetCurrent(TR.EType.EN);
        Assert.Equal("here", TR.Value("late"));
    }

    [Theory]
    [InlineData("TRD", TR.EType.Traditional)]
    [InlineData("CN", TR.EType.CN)]
    [InlineData("EN", TR.EType.EN)]
    [InlineData("FR", TR.EType.CN)]
    [InlineData("", TR.EType.EN)]
    [InlineData(null, TR.EType.EN)]
    public void The_language_preference_reads_as(string? stored, TR.EType expected)
    {
        if (stored != null)
        {
            Preferences.SetString(TR.LanguagePreferenceKey, stored);
        }
        Assert.Equal(expected, TR.CurLanguage);
    }

    [Theory]
    [InlineData(TR.EType.CN, "CN")]
    [InlineData(TR.EType.EN, "EN")]
    [InlineData(TR.EType.Traditional, "TRD")]
    [InlineData((TR.EType)7, "EN")]
    public void The_language_preference_is_written_as(TR.EType language, string stored)
    {
        TR.CurLanguage = language;
        Assert.Equal(stored, Preferences.GetString(TR.LanguagePreferenceKey, ""));
    }

    [Fact]
    public void SetCurrent_makes_a_language_valid_without_files()
    {
        Assert.False(TR.IsValid(TR.EType.Traditional));
        TR.SetCurrent(TR.EType.Traditional);
        Assert.True(TR.IsValid(TR.EType.Traditional));
    }
}
