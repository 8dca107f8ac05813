namespace Engine.UI;

/// <summary>Lays a subtree out at once, for code that must measure before the frame's own layout runs (list items, chat bubbles).</summary>
public static class LayoutRebuilder
{
    private static readonly LayoutSystem s_layout = new();

    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        s_layout.Run(rect.Node);
    }
}
