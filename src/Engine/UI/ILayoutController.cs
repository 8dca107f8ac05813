namespace Engine.UI;

/// <summary>Sets sizes and positions: its own (fitters) or its children's (groups). Called top-down, widths first.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}
