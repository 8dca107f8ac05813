using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Render;
using Engine.Scene;
using Engine.UI;
using Scripts.UI;

namespace cs.Tests;

/// <summary>
/// A headless engine with one overlay canvas, the UI input, and a list built in code: the list node (lower-left
/// corner at the screen's), a scroll area filling it, its content, and one element template with an image.
/// </summary>
public sealed class ListRig
{
    public readonly RecordingBackend Recording = new();
    public readonly HeadlessHost Host;
    public readonly Canvas Canvas;

    public ListRig(int width = 800, int height = 800)
    {
        Host = new HeadlessHost(width, height, Recording);
        World.Current = Host.World;
        var root = new Node("Canvas");
        Canvas = root.AddComponent<Canvas>();
        root.AddComponent<GraphicRaycaster>();
        new Node("EventSystem").AddComponent<UiInput>();
        Host.Platform.MousePresent = false;
        Frame();
    }

    public void Frame(double seconds = 1 / 60.0) => Host.RunFrame(seconds);

    public void Frames(int count, double seconds = 1 / 60.0)
    {
        for (int i = 0; i < count; i++)
        {
            Frame(seconds);
        }
    }

    public static RectTransform Rect(Node node, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var rt = node.GetComponent<RectTransform>() ?? node.AddComponent<RectTransform>();
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>
    /// A list of <paramref name="type"/> with a <paramref name="viewport"/>-sized scroll area and an element template of
    /// <paramref name="element"/> size; <paramref name="configure"/> runs before it is initialised.
    /// </summary>
    public ComUIListScript List(ComUIListScript.enUIListType type, Vector2 viewport, Vector2 element, int amount,
        Action<ComUIListScript>? configure = null, Node? parent = null, Vector2 position = default)
    {
        var listNode = new Node("List", parent ?? Canvas.Node);
        Rect(listNode, Vector2.Zero, Vector2.Zero, Vector2.Zero, position, viewport);
        var list = listNode.AddComponent<ComUIListScript>();
        var scrollNode = new Node("Scroll", listNode);
        Rect(scrollNode, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        var scroll = scrollNode.AddComponent<ScrollRect>();
        scroll.Inertia = false;
        scroll.MovementType = MovementType.Unrestricted;
        var content = new Node("Content", scrollNode);
        scroll.Content = Rect(content, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, viewport);
        var item = new Node("Item", content);
        Rect(item, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, element);
        item.AddComponent<Image>();
        item.AddComponent<ComUIListElementScript>();
        list.m_listType = type;
        list.m_elementAmount = amount;
        configure?.Invoke(list);
        list.Initialize();
        return list;
    }

    /// <summary>Indices that have an instance, in ascending order.</summary>
    public static int[] Shown(ComUIListScript list) => list.m_elementScripts.Select(e => e.m_index).Order().ToArray();

    public void Drag(Vector2 from, Vector2 to, int steps = 8)
    {
        Host.Platform.AddTouch(new Touch { FingerId = 0, Phase = TouchPhase.Began, Position = from });
        Frame();
        for (int i = 1; i <= steps; i++)
        {
            Vector2 at = Vector2.Lerp(from, to, i / (float)steps);
            Host.Platform.AddTouch(new Touch { FingerId = 0, Phase = TouchPhase.Moved, Position = at });
            Frame();
        }
        Host.Platform.AddTouch(new Touch { FingerId = 0, Phase = TouchPhase.Ended, Position = to });
        Frame();
    }

    /// <summary>A touch through every point of <paramref name="path"/>, one frame each, released at the last.</summary>
    public void DragPath(params Vector2[] path)
    {
        Host.Platform.AddTouch(new Touch { FingerId = 0, Phase = TouchPhase.Began, Position = path[0] });
        Frame();
        for (int i = 1; i < path.Length; i++)
        {
            Host.Platform.AddTouch(new Touch { FingerId = 0, Phase = TouchPhase.Moved, Position = path[i] });
            Frame();
        }
        Host.Platform.AddTouch(new Touch { FingerId = 0, Phase = TouchPhase.Ended, Position = path[^1] });
        Frame();
    }

    public void Tap(Vector2 at)
    {
        Host.Platform.AddTouch(new Touch { FingerId = 0, Phase = TouchPhase.Began, Position = at });
        Frame();
        Host.Platform.AddTouch(new Touch { FingerId = 0, Phase = TouchPhase.Ended, Position = at });
        Frame();
    }
}
