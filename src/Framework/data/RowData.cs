using LuaBridge;

namespace cs;

/// <summary>One table row: its id and its cells, one array per column type in column order.</summary>
[LuaClass("cs.RowData")]
public sealed class RowData
{
    public int nID;
    public int[] arrIntValues = [];
    public float[] arrFloatValues = [];
    public string[] arrStringValues = [];
    public IntArray[] arrIntArrayValues = [];
    public FloatArray[] arrFloatArrayValues = [];
    public StringArray[] arrStringArrayValues = [];
}
