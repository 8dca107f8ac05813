using Xunit;

namespace cs.Tests;

/// <summary>Settings, messages, texts and tables as the scripts reach them.</summary>
[Collection(EngineCollection.Name)]
public sealed class DataScriptTests : IDisposable
{
    private readonly ContentRig _rig = new();

    public DataScriptTests()
    {
        TR.ms_listPath.Clear();
        TR.ms_listTables.Clear();
        TR.ms_currentTable = new Dictionary<string, string>();
        _rig.Bundle("Engine/Common").Write("Engine/Common/Setting.asset", "{\"$type\":\"Setting\",\"m_nMaxEventCount\":7}")
            .Bundle("Main/CustomAsset").Write("Main/CustomAsset/Cmd.asset", "{\"$type\":\"JsonBase\",\"m_arrJsonInfos\":[{\"name\":\"LoginReq\",\"id\":1001}]}")
            .Bundle("Main/Text").Write("Main/Text/T.xml", "<International><EN><T Key=\"count\" Value=\"{0} of {1}\"/></EN></International>")
            .Bundle("Main/Table").Write("Main/Table/Unit.tsv", "ID:int\tName:string\tSpeed:float\tSkills:int[]\n3\tMage\t1.75\t7|8\n")
            .Build();
    }

    public void Dispose()
    {
        TR.ms_listPath.Clear();
        TR.ms_listTables.Clear();
        TR.ms_currentTable = new Dictionary<string, string>();
        _rig.Dispose();
    }

    private static T? Lua<T>(string source) => LuaManager.Get().DoString<T>(source);

    [Fact]
    public void Scripts_read_texts_with_separate_and_array_arguments()
    {
        Assert.True(Lua<bool>("return cs.TR.Add('Main/Text/T.xml', cs.TR.EType.EN)"));
        Lua<bool>("cs.TR.SetCurrent(cs.TR.EType.EN) return true");
        Assert.Equal("2 of 5", Lua<string>("return cs.TR.Value('count', 2, 5)"));
        Assert.Equal("a of b", Lua<string>("return cs.TR.Value('count', {'a', 'b'})"));
        Assert.Equal("{0} of {1}", Lua<string>("return cs.TR.Value('count')"));
        Assert.True(Lua<bool>("return cs.TR.HasKey('count') and cs.TR.IsValid(cs.TR.EType.EN)"));
        Lua<bool>("cs.TR.CurLanguage = cs.TR.EType.Traditional return true");
        Assert.Equal(TR.EType.Traditional, TR.CurLanguage);
    }

    [Fact]
    public void Scripts_read_settings_messages_and_table_cells()
    {
        Assert.Equal(7, Lua<int>("return cs.Setting.Get().MaxEventCount"));
        Assert.Equal("Main/Table", Lua<string>("return cs.Setting.Get().tablePath"));
        Assert.Equal(1001, Lua<int>("return cs.JsonBase.Load():GetCmdID('LoginReq')"));
        Assert.Equal(0, Lua<int>("return cs.JsonBase.Load():GetCmdID('Nope')"));
        Assert.Equal("Mage", Lua<string>("return cs.BaseTable.Load('Main/Table/Unit.asset'):GetStringValue(3, 'Name')"));
        Assert.Equal(1.75, Lua<double>("return cs.BaseTable.Load('Main/Table/Unit.asset'):GetFloatValue(3, 'Speed')"));
        // Arrays reach scripts by reference, indexed from 0 as the bridge does for C# arrays.
        Assert.Equal(8, Lua<int>("local t = cs.BaseTable.Load('Main/Table/Unit.asset') local row = t:GetTableRow(3) return t:GetIntArrayValue(row, 'Skills')[1]"));
        Assert.Equal(3, Lua<int>("return cs.BaseTable.Load('Main/Table/Unit.asset'):GetTableRow(3).nID"));
    }
}
