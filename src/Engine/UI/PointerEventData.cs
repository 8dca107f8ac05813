using System.Numerics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>One pointer (a finger, or the mouse as finger 0) as the UI input sees it, handed to every handler.</summary>
public sealed class PointerEventData
{
    public int PointerId { get; internal set; }
    /// <summary>Screen pixels, lower-left origin.</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the last frame, in screen pixels.</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>The front-most graphic under the pointer this frame, if any.</summary>
    public UiRaycastHit? CurrentRaycast { get; internal set; }
    public UiRaycastHit? PressRaycast { get; internal set; }

    /// <summary>The node that took the press (its down handler, or its click handler when there is no down handler).</summary>
    public Node? PointerPress { get; internal set; }
    /// <summary>The node that was hit when the pointer went down, handler or not.</summary>
    public Node? RawPointerPress { get; internal set; }
    public Node? PointerDrag { get; internal set; }
    public Node? PointerEnter { get; internal set; }

    public bool EligibleForClick { get; internal set; }
    public bool Dragging { get; internal set; }
    /// <summary>Set to false in an initialize-potential-drag handler to start dragging at once.</summary>
    public bool UseDragThreshold { get; set; } = true;
    public int ClickCount { get; internal set; }
    public double ClickTime { get; internal set; }

    /// <summary>A handler sets it to say the event is dealt with.</summary>
    public bool Used { get; private set; }
    public void Use() => Used = true;

    /// <summary>The camera that draws what was pressed (null for overlays), for screen-to-local conversions.</summary>
    public Engine.Render.Camera? PressEventCamera => PressRaycast?.Canvas.DrawingCamera;
    public Engine.Render.Camera? EnterEventCamera => CurrentRaycast?.Canvas.DrawingCamera;

    internal void ResetUsed() => Used = false;

    internal void Reset()
    {
        CurrentRaycast = PressRaycast = null;
        PointerPress = RawPointerPress = PointerDrag = PointerEnter = null;
        EligibleForClick = Dragging = false;
        UseDragThreshold = true;
        Delta = ScrollDelta = Vector2.Zero;
        Used = false;
    }
}
