using Engine.Content;
using LuaBridge;

namespace cs;

/// <summary>
/// A data table asset: typed columns and rows keyed by id, loaded once per asset path and shared until
/// <see cref="UnLoad"/>. Cells are read by row and column name through two hash lookups and an array index.
/// </summary>
[LuaClass("cs.BaseTable", Export = LuaExport.Marked)]
public class BaseTable : DataAsset
{
    public ColInfo[] m_arrColInfos = [];
    public RowData[] m_arrRowData = [];

    [System.Text.Json.Serialization.JsonIgnore] public string m_strName = "";
    [System.Text.Json.Serialization.JsonIgnore] public Dictionary<int, RowData>? m_dictRowData;
    [System.Text.Json.Serialization.JsonIgnore] public Dictionary<string, ColInfo>? m_dictColInfo;

    public static Dictionary<string, AssetObj> ms_LoadedTables = new();

    /// <summary>
    /// The table at an asset path, loaded on first use. A path that fails to load is not remembered, so a
    /// later call (after the content arrived) tries again.
    /// </summary>
    [LuaMember]
    public static BaseTable? Load(string? a_strPath)
    {
        if (string.IsNullOrEmpty(a_strPath))
        {
            Logger.Error("表格【{0}】加载失败", a_strPath);
            return null;
        }
        if (ms_LoadedTables.TryGetValue(a_strPath, out AssetObj? loaded))
        {
            return loaded.Obj as BaseTable;
        }
        AssetObj asset = AssetManager.Get().CreateObject(a_strPath, typeof(BaseTable), false, false);
        if (asset.LoadState != EAssetLoadState.Done || asset.Obj is not BaseTable table)
        {
            Logger.Error("表格【{0}】加载失败", a_strPath);
            AssetManager.Get().DestroyObject(asset);
            return null;
        }
        ms_LoadedTables[a_strPath] = asset;
        table.m_strName = a_strPath;
        table._Optimize();
        return table;
    }

    [LuaMember]
    public static void UnLoad(string? a_strPath)
    {
        if (a_strPath != null && ms_LoadedTables.Remove(a_strPath, out AssetObj? asset))
        {
            AssetManager.Get().DestroyObject(asset);
        }
    }

    [LuaMember]
    public void Setup(ColInfo[] a_arrColInfos, RowData[] a_arrRowData)
    {
        m_arrColInfos = a_arrColInfos;
        m_arrRowData = a_arrRowData;
        m_dictRowData = null;
        m_dictColInfo = null;
    }

    /// <summary>Builds the two maps once; a repeated id or column name is reported and the first one kept.</summary>
    public void _Optimize()
    {
        if (m_dictRowData == null)
        {
            m_dictRowData = new Dictionary<int, RowData>(m_arrRowData.Length);
            foreach (RowData row in m_arrRowData)
            {
                if (!m_dictRowData.TryAdd(row.nID, row))
                {
                    Logger.Error("表格【{0}】，ID重复：{1}", m_strName, row.nID);
                }
            }
        }
        if (m_dictColInfo == null)
        {
            m_dictColInfo = new Dictionary<string, ColInfo>(m_arrColInfos.Length);
            foreach (ColInfo col in m_arrColInfos)
            {
                if (!m_dictColInfo.TryAdd(col.strName, col))
                {
                    Logger.Error("表格【{0}】，列名重复：{1}", m_strName, col.strName);
                }
            }
        }
    }

    [LuaMember]
    public RowData? GetTableRow(int a_nID)
    {
        _Optimize();
        return m_dictRowData!.GetValueOrDefault(a_nID);
    }

    [LuaMember]
    public RowData[] GetRowData() => m_arrRowData;

    [LuaMember]
    public int GetIntValue(RowData a_rowData, string a_strColName) =>
        Cell(a_rowData, a_strColName, a_rowData?.arrIntValues, ETableValueType.Int, out int v) ? v : 0;

    [LuaMember]
    public float GetFloatValue(RowData a_rowData, string a_strColName) =>
        Cell(a_rowData, a_strColName, a_rowData?.arrFloatValues, ETableValueType.Float, out float v) ? v : 0f;

    [LuaMember]
    public string? GetStringValue(RowData a_rowData, string a_strColName) =>
        Cell(a_rowData, a_strColName, a_rowData?.arrStringValues, ETableValueType.String, out string? v) ? v : null;

    [LuaMember]
    public int[]? GetIntArrayValue(RowData a_rowData, string a_strColName) =>
        Cell(a_rowData, a_strColName, a_rowData?.arrIntArrayValues, ETableValueType.IntArray, out IntArray? v) ? v?.arrValues : null;

    [LuaMember]
    public float[]? GetFloatArrayValue(RowData a_rowData, string a_strColName) =>
        Cell(a_rowData, a_strColName, a_rowData?.arrFloatArrayValues, ETableValueType.FloatArray, out FloatArray? v) ? v?.arrValues : null;

    [LuaMember]
    public string[]? GetStringArrayValue(RowData a_rowData, string a_strColName) =>
        Cell(a_rowData, a_strColName, a_rowData?.arrStringArrayValues, ETableValueType.StringArray, out StringArray? v) ? v?.arrValues : null;

    [LuaMember]
    public int GetIntValue(int a_nID, string a_strColName) => Row(a_nID) is { } row ? GetIntValue(row, a_strColName) : 0;

    [LuaMember]
    public float GetFloatValue(int a_nID, string a_strColName) => Row(a_nID) is { } row ? GetFloatValue(row, a_strColName) : 0f;

    [LuaMember]
    public string? GetStringValue(int a_nID, string a_strColName) => Row(a_nID) is { } row ? GetStringValue(row, a_strColName) : null;

    [LuaMember]
    public int[]? GetIntArrayValue(int a_nID, string a_strColName) => Row(a_nID) is { } row ? GetIntArrayValue(row, a_strColName) : null;

    [LuaMember]
    public float[]? GetFloatArrayValue(int a_nID, string a_strColName) => Row(a_nID) is { } row ? GetFloatArrayValue(row, a_strColName) : null;

    [LuaMember]
    public string[]? GetStringArrayValue(int a_nID, string a_strColName) => Row(a_nID) is { } row ? GetStringArrayValue(row, a_strColName) : null;

    private RowData? Row(int a_nID)
    {
        RowData? row = GetTableRow(a_nID);
        if (row == null)
        {
            Logger.Error("表格【{0}】，不存在ID：{1}", m_strName, a_nID);
        }
        return row;
    }

    /// <summary>
    /// The cell of a column in one of the row's arrays. An unknown column, a getter of another type than
    /// the column's, or an index outside the row's array is reported and reads as neutral.
    /// </summary>
    private bool Cell<T>(RowData? a_row, string a_strColName, T[]? a_arr, ETableValueType a_eType, out T value)
    {
        value = default!;
        if (a_row == null || a_arr == null)
        {
            return false;
        }
        _Optimize();
        if (a_strColName == null || !m_dictColInfo!.TryGetValue(a_strColName, out ColInfo? col))
        {
            Logger.Error("表格【{0}】，不存在列：{1}", m_strName, a_strColName);
            return false;
        }
        if (col.type != a_eType || (uint)col.nIdx >= (uint)a_arr.Length)
        {
            Logger.Error("表格【{0}】，列{1}的类型是{2}，读取的类型不符", m_strName, a_strColName, col.type);
            return false;
        }
        value = a_arr[col.nIdx];
        return true;
    }
}
