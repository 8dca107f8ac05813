using System.Numerics;
using Engine.Scene;
using Engine.UI;
using LuaBridge;

namespace cs;

/// <summary>A tab cell node as scripts and layout components keep it: its index, its looks and its button.</summary>
[LuaClass("cs.GuiTabCell")]
public class GuiTabCell
{
    private Node? _node;

    public int idx { get; set; }

    public Node? activeObj;
    public Node? forbidObj;
    public Node? tabCell;
    public Button? btn;

    /// <summary>The cell's node, centred on its parent (pivot and both anchors at the middle).</summary>
    public Node? node
    {
        get => _node;
        set
        {
            _node = value;
            if (value == null)
            {
                return;
            }
            RectTransform rt = value.GetComponent<RectTransform>() ?? value.AddComponent<RectTransform>();
            rt.Pivot = new Vector2(0.5f, 0.5f);
            rt.AnchorMin = new Vector2(0.5f, 0.5f);
            rt.AnchorMax = new Vector2(0.5f, 0.5f);
        }
    }
}
