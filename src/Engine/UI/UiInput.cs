using System.Numerics;
using Engine.Input;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Turns this frame's touches (the mouse is finger 0 on the desktop) and wheel into UI events, and keeps the
/// keyboard focus. One per world; put it on any node.
/// <para>
/// Per pointer: going down sends pointer-down to the first node up from the hit that handles it, remembers that
/// node for the click (or the click handler when nothing handles down) and the first drag handler up from the hit.
/// Moving farther than <see cref="DragThreshold"/> from the press begins a drag: click eligibility ends, a press
/// target that is not the drag target gets its pointer-up at once, and drags follow every frame. Going up sends
/// pointer-up to the press target, a click if the release is over the same click handler and the press is still
/// eligible, otherwise a drop on what lies under the pointer when a drag was running, then end-drag. A cancelled
/// touch gives neither click nor drop. Enter and exit follow the front-most hit.
/// </para>
/// </summary>
public sealed class UiInput : Component
{
    private const int MaxPointers = 10;
    private const double DoubleClickTime = 0.3;

    private readonly PointerEventData?[] _pointers = new PointerEventData?[MaxPointers];
    private readonly bool[] _inUse = new bool[MaxPointers];
    private readonly List<UiRaycastHit> _hits = new(16);
    private readonly PointerEventData _mouse = new() { PointerId = -1 };
    private Node? _selected;

    /// <summary>Pixels a pointer must move from where it went down before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The UI input of the current world, or null.</summary>
    public static UiInput? Current => World.Current.GetService<UiRegistry>().Input;

    /// <summary>The node with keyboard focus (an input field being edited, the last pressed widget).</summary>
    public Node? Selected => _selected is { IsAlive: true } ? _selected : null;

    public void SetSelected(Node? node)
    {
        if (ReferenceEquals(node, Selected))
        {
            return;
        }

        var old = Selected;
        _selected = node;
        if (old is not null)
        {
            UiEvents.Execute(old, null, UiEvents.Deselect);
        }

        if (node is not null)
        {
            UiEvents.Execute(node, null, UiEvents.Select);
        }
    }

    /// <summary>Whether any UI that pointers may hit lies under the screen point.</summary>
    public bool IsPointerOverUi(Vector2 screenPoint)
    {
        Registry.Raycast(screenPoint, _hits);
        bool any = _hits.Count > 0;
        _hits.Clear();
        return any;
    }

    private UiRegistry Registry => Node.World.GetService<UiRegistry>();

    protected override void OnEnable() => Registry.Input = this;

    protected override void OnDisable()
    {
        if (ReferenceEquals(Registry.Input, this))
        {
            Registry.Input = null;
        }
    }

    protected override void Update()
    {
        var touches = Engine.Input.Input.State.Touches;
        bool mouseButtonTouch = false;
        for (int i = 0; i < touches.Length; i++)
        {
            ProcessTouch(touches[i]);
            mouseButtonTouch |= touches[i].FingerId == 0;
        }
        // A mouse hovering without a button held still highlights what lies under it.
        if (Engine.Input.Input.MousePresent && !mouseButtonTouch && GetPointer(0, create: false) is null)
        {
            _mouse.Position = Engine.Input.Input.MousePosition;
            _mouse.CurrentRaycast = RaycastFirst(_mouse.Position);
            EnterExit(_mouse, _mouse.CurrentRaycast?.Node);
        }
        else if (!Engine.Input.Input.MousePresent && _mouse.PointerEnter is not null)
        {
            EnterExit(_mouse, null);
        }

        var scroll = Engine.Input.Input.MouseScroll;
        if (scroll != Vector2.Zero && Engine.Input.Input.MousePresent)
        {
            _mouse.ResetUsed();
            _mouse.Position = Engine.Input.Input.MousePosition;
            _mouse.ScrollDelta = scroll;
            _mouse.CurrentRaycast = RaycastFirst(_mouse.Position);
            UiEvents.ExecuteUpwards(_mouse.CurrentRaycast?.Node, _mouse, UiEvents.Scroll);
            _mouse.ScrollDelta = Vector2.Zero;
        }

        if (Selected is { } selected)
        {
            UiEvents.Execute(selected, null, UiEvents.UpdateSelected);
        }
    }

    private UiRaycastHit? RaycastFirst(Vector2 position)
    {
        Registry.Raycast(position, _hits);
        UiRaycastHit? first = _hits.Count > 0 ? _hits[0] : null;
        _hits.Clear();
        return first;
    }

    private PointerEventData? GetPointer(int fingerId, bool create)
    {
        for (int i = 0; i < MaxPointers; i++)
        {
            if (_inUse[i] && _pointers[i]!.PointerId == fingerId)
            {
                return _pointers[i];
            }
        }

        if (!create)
        {
            return null;
        }

        for (int i = 0; i < MaxPointers; i++)
        {
            if (_inUse[i])
            {
                continue;
            }

            var p = _pointers[i] ??= new PointerEventData();
            p.PointerId = fingerId;
            _inUse[i] = true;
            return p;
        }
        return null;
    }

    private void ReleasePointer(PointerEventData data)
    {
        for (int i = 0; i < MaxPointers; i++)
        {
            if (ReferenceEquals(_pointers[i], data))
            {
                _inUse[i] = false;
            }
        }
    }

    private void ProcessTouch(in Touch touch)
    {
        var data = GetPointer(touch.FingerId, touch.Phase == TouchPhase.Began);
        if (data is null)
        {
            return;
        }

        data.ResetUsed();
        data.Delta = touch.Phase == TouchPhase.Began ? Vector2.Zero : touch.Position - data.Position;
        data.Position = touch.Position;
        data.CurrentRaycast = RaycastFirst(touch.Position);
        var hitNode = data.CurrentRaycast?.Node;

        switch (touch.Phase)
        {
            case TouchPhase.Began:
                // The mouse's button went down: the hover state moves to the pressed pointer without new events.
                if (touch.FingerId == 0 && _mouse.PointerEnter is not null)
                {
                    data.PointerEnter = _mouse.PointerEnter;
                    _mouse.PointerEnter = null;
                }
                EnterExit(data, hitNode);
                Press(data, hitNode);
                break;
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                EnterExit(data, hitNode);
                Drag(data);
                break;
            case TouchPhase.Ended:
                Drag(data);
                Release(data, hitNode, completed: true);
                break;
            default:
                Release(data, hitNode, completed: false);
                break;
        }
    }

    private void Press(PointerEventData data, Node? hitNode)
    {
        data.EligibleForClick = true;
        data.Dragging = false;
        data.UseDragThreshold = true;
        data.PressPosition = data.Position;
        data.PressRaycast = data.CurrentRaycast;

        // Pressing outside the focused widget takes the focus away (a widget pressed takes it in its down handler).
        var selectable = UiEvents.FindHandler<ISelectHandler>(hitNode);
        if (!ReferenceEquals(selectable, Selected))
        {
            SetSelected(null);
        }

        var pressed = UiEvents.ExecuteUpwards(hitNode, data, UiEvents.PointerDown) ?? UiEvents.FindHandler<IPointerClickHandler>(hitNode);
        double now = Time.RealTime;
        if (pressed is not null && ReferenceEquals(pressed, data.PointerPress) && now - data.ClickTime < DoubleClickTime)
        {
            data.ClickCount++;
        }
        else
        {
            data.ClickCount = 1;
        }

        data.ClickTime = now;
        data.PointerPress = pressed;
        data.RawPointerPress = hitNode;

        data.PointerDrag = UiEvents.FindHandler<IDragHandler>(hitNode);
        if (data.PointerDrag is not null)
        {
            UiEvents.Execute(data.PointerDrag, data, UiEvents.InitializePotentialDrag);
        }
    }

    private void Drag(PointerEventData data)
    {
        if (data.PointerDrag is null || !data.PointerDrag.IsAlive)
        {
            return;
        }

        if (!data.Dragging)
        {
            float t = DragThreshold;
            if (data.UseDragThreshold && Vector2.DistanceSquared(data.Position, data.PressPosition) < t * t)
            {
                return;
            }

            UiEvents.Execute(data.PointerDrag, data, UiEvents.BeginDrag);
            data.Dragging = true;
            data.EligibleForClick = false;
            if (!ReferenceEquals(data.PointerPress, data.PointerDrag))
            {
                UiEvents.Execute(data.PointerPress, data, UiEvents.PointerUp);
                data.PointerPress = null;
                data.RawPointerPress = null;
            }
        }
        if (data.Delta != Vector2.Zero)
        {
            UiEvents.Execute(data.PointerDrag, data, UiEvents.Drag);
        }
    }

    private void Release(PointerEventData data, Node? hitNode, bool completed)
    {
        UiEvents.Execute(data.PointerPress, data, UiEvents.PointerUp);
        var clickHandler = UiEvents.FindHandler<IPointerClickHandler>(hitNode);
        if (completed && data.PointerPress is not null && ReferenceEquals(data.PointerPress, clickHandler) && data.EligibleForClick)
        {
            UiEvents.Execute(data.PointerPress, data, UiEvents.PointerClick);
        }
        else if (completed && data.Dragging)
        {
            UiEvents.ExecuteUpwards(hitNode, data, UiEvents.Drop);
        }

        if (data.Dragging)
        {
            UiEvents.Execute(data.PointerDrag, data, UiEvents.EndDrag);
        }
        // A lifted finger hovers over nothing; a released mouse button hands the hover back to the mouse.
        if (data.PointerId == 0 && Engine.Input.Input.MousePresent)
        {
            _mouse.PointerEnter = data.PointerEnter;
        }
        else
        {
            EnterExit(data, null);
        }

        data.Reset();
        ReleasePointer(data);
    }

    private static void EnterExit(PointerEventData data, Node? target)
    {
        var old = data.PointerEnter;
        if (ReferenceEquals(old, target))
        {
            return;
        }

        var common = CommonAncestor(old, target);
        for (var n = old; n is not null && !ReferenceEquals(n, common); n = n.Parent)
        {
            UiEvents.Execute(n, data, UiEvents.PointerExit);
        }

        data.PointerEnter = target;
        for (var n = target; n is not null && !ReferenceEquals(n, common); n = n.Parent)
        {
            UiEvents.Execute(n, data, UiEvents.PointerEnter);
        }
    }

    private static Node? CommonAncestor(Node? a, Node? b)
    {
        for (var x = a; x is not null; x = x.Parent)
        {
            for (var y = b; y is not null; y = y.Parent)
            {
                if (ReferenceEquals(x, y))
                {
                    return x;
                }
            }
        }

        return null;
    }
}
