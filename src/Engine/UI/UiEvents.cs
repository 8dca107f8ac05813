using Engine.Diagnostics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>Finds and calls handlers: on one node, or on the first node from a node up its parents that has one.</summary>
public static class UiEvents
{
    // Cached delegates so dispatching allocates nothing.
    public static readonly Action<IPointerEnterHandler, PointerEventData?> PointerEnter = (h, e) => h.OnPointerEnter(e!);
    public static readonly Action<IPointerExitHandler, PointerEventData?> PointerExit = (h, e) => h.OnPointerExit(e!);
    public static readonly Action<IPointerDownHandler, PointerEventData?> PointerDown = (h, e) => h.OnPointerDown(e!);
    public static readonly Action<IPointerUpHandler, PointerEventData?> PointerUp = (h, e) => h.OnPointerUp(e!);
    public static readonly Action<IPointerClickHandler, PointerEventData?> PointerClick = (h, e) => h.OnPointerClick(e!);
    public static readonly Action<IInitializePotentialDragHandler, PointerEventData?> InitializePotentialDrag = (h, e) => h.OnInitializePotentialDrag(e!);
    public static readonly Action<IBeginDragHandler, PointerEventData?> BeginDrag = (h, e) => h.OnBeginDrag(e!);
    public static readonly Action<IDragHandler, PointerEventData?> Drag = (h, e) => h.OnDrag(e!);
    public static readonly Action<IEndDragHandler, PointerEventData?> EndDrag = (h, e) => h.OnEndDrag(e!);
    public static readonly Action<IDropHandler, PointerEventData?> Drop = (h, e) => h.OnDrop(e!);
    public static readonly Action<IScrollHandler, PointerEventData?> Scroll = (h, e) => h.OnScroll(e!);
    public static readonly Action<IUpdateSelectedHandler, PointerEventData?> UpdateSelected = (h, _) => h.OnUpdateSelected();
    public static readonly Action<ISelectHandler, PointerEventData?> Select = (h, _) => h.OnSelect();
    public static readonly Action<IDeselectHandler, PointerEventData?> Deselect = (h, _) => h.OnDeselect();

    /// <summary>Calls <paramref name="call"/> on every enabled <typeparamref name="T"/> of the node; true if there was one.</summary>
    public static bool Execute<T>(Node? node, PointerEventData? data, Action<T, PointerEventData?> call) where T : class, IUiEventHandler
    {
        if (node is null || !node.IsAlive || !node.ActiveInHierarchy)
        {
            return false;
        }

        bool any = false;
        for (int i = 0; i < node.ComponentCount; i++)
        {
            if (node.GetComponentAt(i) is not T handler || !node.GetComponentAt(i).IsActiveAndEnabled)
            {
                continue;
            }

            any = true;
            try
            {
                call(handler, data);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, typeof(T).Name + " on " + node.Name);
            }
        }
        return any;
    }

    /// <summary>The first node from <paramref name="node"/> up that has an enabled <typeparamref name="T"/>.</summary>
    public static Node? FindHandler<T>(Node? node) where T : class, IUiEventHandler
    {
        for (var n = node; n is not null; n = n.Parent)
        {
            if (!n.IsAlive)
            {
                return null;
            }

            for (int i = 0; i < n.ComponentCount; i++)
            {
                if (n.GetComponentAt(i) is T && n.GetComponentAt(i).IsActiveAndEnabled)
                {
                    return n;
                }
            }
        }
        return null;
    }

    /// <summary>Runs the handler on the first node up the hierarchy that has one; returns that node, or null.</summary>
    public static Node? ExecuteUpwards<T>(Node? node, PointerEventData? data, Action<T, PointerEventData?> call) where T : class, IUiEventHandler
    {
        var target = FindHandler<T>(node);
        if (target is not null)
        {
            Execute(target, data, call);
        }

        return target;
    }
}
