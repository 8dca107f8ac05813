using System.Numerics;
using LuaBridge;

namespace Scripts.UI;

/// <summary>
/// An element's rectangle in its list's content: x grows to the right from the content's top-left corner and y
/// grows upward, so everything below the top is negative.
/// </summary>
[LuaClass("Scripts.UI.stRect")]
public struct stRect
{
    public int m_width;
    public int m_height;
    public int m_top;
    public int m_bottom;
    public int m_left;
    public int m_right;
    public Vector2 m_center;

    public override readonly string ToString() =>
        FormattableString.Invariant($"(left {m_left}, top {m_top}, {m_width} x {m_height})");
}
