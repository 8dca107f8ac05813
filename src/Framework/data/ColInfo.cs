using LuaBridge;

namespace cs;

/// <summary>One table column: its name, its type and its position among the columns of that type.</summary>
[LuaClass("cs.ColInfo")]
public sealed class ColInfo
{
    public int nIdx;
    public string strName = "";
    public ETableValueType type = ETableValueType.Invalid;
}
