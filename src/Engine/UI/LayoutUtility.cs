using Engine.Scene;

namespace Engine.UI;

/// <summary>Reads a node's layout sizes from its <see cref="ILayoutElement"/> components.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, Axis axis) =>
        Get(rect.Node, axis == Axis.Horizontal ? Property.MinWidth : Property.MinHeight, 0f);

    public static float GetPreferredSize(RectTransform rect, Axis axis)
    {
        bool h = axis == Axis.Horizontal;
        float min = Get(rect.Node, h ? Property.MinWidth : Property.MinHeight, 0f);
        float pref = Get(rect.Node, h ? Property.PreferredWidth : Property.PreferredHeight, 0f);
        return MathF.Max(min, pref);
    }

    public static float GetFlexibleSize(RectTransform rect, Axis axis) =>
        Get(rect.Node, axis == Axis.Horizontal ? Property.FlexibleWidth : Property.FlexibleHeight, 0f);

    public static bool IgnoresLayout(Node node) => node.GetComponent<LayoutElement>() is { IsActiveAndEnabled: true, IgnoreLayout: true };

    private enum Property { MinWidth, PreferredWidth, FlexibleWidth, MinHeight, PreferredHeight, FlexibleHeight }

    private static float Get(Node node, Property property, float fallback)
    {
        float best = fallback;
        int bestPriority = int.MinValue;
        for (int i = 0; i < node.ComponentCount; i++)
        {
            if (node.GetComponentAt(i) is not ILayoutElement e || !node.GetComponentAt(i).IsActiveAndEnabled)
            {
                continue;
            }

            float v = property switch
            {
                Property.MinWidth => e.MinWidth,
                Property.PreferredWidth => e.PreferredWidth,
                Property.FlexibleWidth => e.FlexibleWidth,
                Property.MinHeight => e.MinHeight,
                Property.PreferredHeight => e.PreferredHeight,
                _ => e.FlexibleHeight,
            };
            if (v < 0f)
            {
                continue;
            }

            int p = e.LayoutPriority;
            if (p > bestPriority)
            {
                best = v;
                bestPriority = p;
            }
            else if (p == bestPriority && v > best)
            {
                best = v;
            }
        }
        return best;
    }
}
