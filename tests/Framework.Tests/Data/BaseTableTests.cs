using Xunit;

namespace cs.Tests;

[Collection(EngineCollection.Name)]
public sealed class BaseTableTests : IDisposable
{
    private readonly ContentRig _rig = new();
    private const string UnitPath = "Main/Table/Unit.asset";

    public BaseTableTests()
    {
        _rig.Bundle("Main/Table")
            .Write("Main/Table/Unit.tsv",
                "ID:int\tName:string\tHp:int\tSpeed:float\tSkills:int[]\tGrowth:float[]\tTags:string[]\n" +
                "1\tKnight\t1200\t1.5\t101|102\t1.1|0.3\tmelee|tank\n" +
                "7\tMage\t650\t0.1\t\t2.75\t\n")
            .Write("Main/Table/Abc.tsv", "ID:int\ta:int\tb:string\tc:int\n1\t10\tx\t30\n")
            .Build();
    }

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Columns_of_one_type_are_numbered_among_themselves()
    {
        BaseTable table = BaseTable.Load("Main/Table/Abc.asset")!;
        Dictionary<string, ColInfo> cols = table.m_arrColInfos.ToDictionary(c => c.strName);
        Assert.Equal((0, ETableValueType.Int), (cols["ID"].nIdx, cols["ID"].type));
        Assert.Equal((1, ETableValueType.Int), (cols["a"].nIdx, cols["a"].type));
        Assert.Equal((0, ETableValueType.String), (cols["b"].nIdx, cols["b"].type));
        Assert.Equal((2, ETableValueType.Int), (cols["c"].nIdx, cols["c"].type));
        Assert.Equal([1, 10, 30], table.GetTableRow(1)!.arrIntValues);
        Assert.Equal(["x"], table.GetTableRow(1)!.arrStringValues);
    }

    [Fact]
    public void Getters_read_scalars_floats_and_list_cells_by_id_and_by_row()
    {
        BaseTable table = BaseTable.Load(UnitPath)!;
        Assert.Equal(1200, table.GetIntValue(1, "Hp"));
        Assert.Equal("Mage", table.GetStringValue(7, "Name"));
        Assert.Equal(0.1f, table.GetFloatValue(7, "Speed"));
        Assert.Equal(1.5f, table.GetFloatValue(1, "Speed"));
        Assert.Equal([101, 102], table.GetIntArrayValue(1, "Skills")!);
        Assert.Equal([1.1f, 0.3f], table.GetFloatArrayValue(1, "Growth")!);
        Assert.Empty(table.GetIntArrayValue(7, "Skills")!);
        Assert.Empty(table.GetStringArrayValue(7, "Tags")!);

        RowData row = table.GetTableRow(1)!;
        Assert.Same(row.arrStringArrayValues[0].arrValues, table.GetStringArrayValue(row, "Tags"));
        Assert.Same(table.GetStringArrayValue(1, "Tags"), table.GetStringArrayValue(1, "Tags"));
        Assert.Equal([1, 7], table.GetRowData().Select(r => r.nID));
        Assert.Null(table.GetTableRow(99));
    }

    [Fact]
    public void A_missing_id_logs_and_gives_neutral_values()
    {
        BaseTable table = BaseTable.Load(UnitPath)!;
        Assert.Equal(0, table.GetIntValue(99, "Hp"));
        Assert.Equal(0f, table.GetFloatValue(99, "Speed"));
        Assert.Null(table.GetStringValue(99, "Name"));
        Assert.Null(table.GetIntArrayValue(99, "Skills"));
        Assert.Null(table.GetFloatArrayValue(99, "Growth"));
        Assert.Null(table.GetStringArrayValue(99, "Tags"));
        Assert.Equal(6, _rig.Count("表格【Main/Table/Unit.asset】，不存在ID：99"));
    }

    [Theory]
    [InlineData("Nope")]
    [InlineData("Name")]
    [InlineData("Skills")]
    public void An_unknown_column_or_a_getter_of_another_type_logs_and_reads_neutral(string column)
    {
        BaseTable table = BaseTable.Load(UnitPath)!;
        Assert.Equal(0, table.GetIntValue(1, column));
        Assert.Equal(1, _rig.Count("表格【Main/Table/Unit.asset】，"));
    }

    [Fact]
    public void A_table_loads_once_until_UnLoad()
    {
        BaseTable first = BaseTable.Load(UnitPath)!;
        Assert.Same(first, BaseTable.Load(UnitPath));
        Assert.Single(BaseTable.ms_LoadedTables);
        BaseTable.UnLoad("Main/Table/Never.asset");
        BaseTable.UnLoad(UnitPath);
        Assert.False(first.IsAlive);
        BaseTable second = BaseTable.Load(UnitPath)!;
        Assert.NotSame(first, second);
        Assert.Equal(UnitPath, second.m_strName);
    }

    [Fact]
    public void A_failed_load_is_not_remembered()
    {
        Assert.Null(BaseTable.Load("Main/Table/Later.asset"));
        Assert.Empty(BaseTable.ms_LoadedTables);
        Assert.Equal(1, _rig.Count("表格【Main/Table/Later.asset】加载失败"));
        _rig.Write("Main/Table/Later.tsv", "ID:int\tv:int\n3\t33\n").Build();
        AssetManager.Get().ReInit();
        Assert.Equal(33, BaseTable.Load("Main/Table/Later.asset")!.GetIntValue(3, "v"));
    }

    [Fact]
    public void Duplicates_in_a_hand_made_table_keep_the_first()
    {
        var table = new BaseTable { m_strName = "T" };
        table.Setup(
            [new ColInfo { strName = "v", nIdx = 0, type = ETableValueType.Int }, new ColInfo { strName = "v", nIdx = 1, type = ETableValueType.Int }],
            [new RowData { nID = 1, arrIntValues = [10, 11] }, new RowData { nID = 1, arrIntValues = [20, 21] }]);
        Assert.Equal(10, table.GetIntValue(1, "v"));
        Assert.Equal(1, _rig.Count("表格【T】，ID重复：1"));
        Assert.Equal(1, _rig.Count("表格【T】，列名重复：v"));
    }
}
