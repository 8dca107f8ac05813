using Engine.Scene;
using Engine.UI;

namespace Scripts.UI;

/// <summary>
/// Turns pointer input on a list element into selection, and hands drags on the element to its list and then to
/// the list's scroll area, so a drag that starts on an element still scrolls.
/// </summary>
public class ComUIListElementSelectionScript : Component, IPointerDownHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler,
    IEndDragHandler, IDropHandler, IPointerUpHandler, IInitializePotentialDragHandler
{
    public const float c_clickAreaValue = 40.0f;
    public const float c_holdTimeValue = 1.0f;

    public ComUIListScript? m_belongedList;
    public int m_indexInList = -1;
    public bool m_canClick;
    public bool m_isDown;
    public bool m_needClearInputStatus;

    public void SetBelongedList(ComUIListScript a_list, int a_index)
    {
        m_belongedList = a_list;
        m_indexInList = a_index;
    }

    private ComUIListElementScript? Element => m_belongedList?.GetElemenet(m_indexInList);

    public void OnPointerDown(PointerEventData e)
    {
        m_canClick = true;
        m_isDown = true;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (m_canClick && m_belongedList != null && m_indexInList >= 0)
        {
            m_belongedList.SelectElement(m_indexInList, true);
        }
        m_needClearInputStatus = true;
    }

    // A finger on a list that still coasts stops it, as it would on the list itself.
    public void OnInitializePotentialDrag(PointerEventData e) => m_belongedList?.m_scrollRect?.OnInitializePotentialDrag(e);

    public void OnBeginDrag(PointerEventData e)
    {
        m_canClick = false;
        if (m_belongedList == null)
        {
            return;
        }
        m_belongedList.OnBeginDrag(e);
        m_belongedList.m_scrollRect?.OnBeginDrag(e);
        if (Element is { } element)
        {
            m_belongedList.OnItemBeginDrag?.Invoke(element);
        }
    }

    public void OnDrag(PointerEventData e)
    {
        m_canClick = false;
        if (m_belongedList == null)
        {
            return;
        }
        m_belongedList.OnDrag(e);
        m_belongedList.m_scrollRect?.OnDrag(e);
    }

    public void OnEndDrag(PointerEventData e)
    {
        m_canClick = false;
        m_needClearInputStatus = true;
        if (m_belongedList == null)
        {
            return;
        }
        m_belongedList.OnEndDrag(e);
        m_belongedList.m_scrollRect?.OnEndDrag(e);
        if (Element is { } element)
        {
            m_belongedList.OnItemEndDrag?.Invoke(element);
        }
    }

    public void OnDrop(PointerEventData e) { }

    public void OnPointerUp(PointerEventData e) => m_needClearInputStatus = true;

    // The reset waits for the end of the frame: the click after a pointer up still needs the flags.
    protected override void LateUpdate()
    {
        if (m_needClearInputStatus)
        {
            m_needClearInputStatus = false;
            m_canClick = false;
            m_isDown = false;
        }
    }
}
