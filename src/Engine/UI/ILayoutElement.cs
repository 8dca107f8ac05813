namespace Engine.UI;

/// <summary>
/// What a node would like to be sized to. A negative value means "no opinion". When several components of a node
/// give one, the highest <see cref="LayoutPriority"/> wins, and among equals the largest value.
/// </summary>
public interface ILayoutElement
{
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    int LayoutPriority { get; }

    /// <summary>Called bottom-up before the horizontal values are read (children are ready).</summary>
    void CalculateLayoutInputHorizontal() { }
    /// <summary>Called bottom-up before the vertical values are read, after every width is set.</summary>
    void CalculateLayoutInputVertical() { }
}
