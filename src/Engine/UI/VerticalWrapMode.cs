namespace Engine.UI;

public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit the rect entirely are not drawn.</summary>
    Truncate,
    Overflow,
}
