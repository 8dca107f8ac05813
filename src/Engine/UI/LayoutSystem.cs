using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Runs layout over a canvas: for widths, then heights, it asks every layout element for its sizes bottom-up and
/// lets every controller set sizes top-down (self-sizing fitters before groups on the same node). Widths come
/// first because wrapped text needs its width to know its height. Setting an unchanged size dirties nothing.
/// </summary>
internal sealed class LayoutSystem
{
    public void Run(Node root)
    {
        Calculate(root, horizontal: true);
        Set(root, horizontal: true);
        Calculate(root, horizontal: false);
        Set(root, horizontal: false);
    }

    private static void Calculate(Node node, bool horizontal)
    {
        for (int i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            if (child.ActiveSelf && child.IsAlive)
            {
                Calculate(child, horizontal);
            }
        }
        for (int i = 0; i < node.ComponentCount; i++)
        {
            var c = node.GetComponentAt(i);
            if (c is ILayoutElement e && c.IsActiveAndEnabled)
            {
                if (horizontal)
                {
                    e.CalculateLayoutInputHorizontal();
                }
                else
                {
                    e.CalculateLayoutInputVertical();
                }
            }
        }
    }

    private static void Set(Node node, bool horizontal)
    {
        // Fitters size the node itself before a group on it places the children inside that size.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < node.ComponentCount; i++)
            {
                var c = node.GetComponentAt(i);
                if (c is not ILayoutController controller || !c.IsActiveAndEnabled)
                {
                    continue;
                }

                if ((c is ContentSizeFitter) != (pass == 0))
                {
                    continue;
                }

                if (horizontal)
                {
                    controller.SetLayoutHorizontal();
                }
                else
                {
                    controller.SetLayoutVertical();
                }
            }
        }
        for (int i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            if (child.ActiveSelf && child.IsAlive)
            {
                Set(child, horizontal);
            }
        }
    }
}
