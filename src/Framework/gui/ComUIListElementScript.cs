using System.Numerics;
using Engine.Scene;
using Engine.UI;

namespace Scripts.UI;

/// <summary>
/// The behaviour on a list element's root: its index and rectangles, the object bound to it, and how it shows and
/// hides (activation, or a canvas group's alpha so hiding never rebuilds its layout).
/// </summary>
public class ComUIListElementScript : Component
{
    private static readonly List<ComUIListElementSelectionScript> ms_selectionScripts = new();

    public int m_index = -1;
    public stRect m_rect;
    public stRect m_originRect;
    /// <summary>What the list's binder made for this instance, kept while it is pooled.</summary>
    public object? m_bindObject;
    public bool m_autoAddSelectionScript = true;
    public CanvasGroup? m_canvasGroup;
    public Vector2 m_defaultSize;
    public bool m_useSetActiveForDisplay;
    public ComUIListScript? m_belongedListScript;
    public bool m_isInitialized;

    public int Index => m_index;

    public RectTransform? rectTransform => Node.GetComponent<RectTransform>();

    public void Initialize()
    {
        if (m_isInitialized)
        {
            return;
        }
        m_isInitialized = true;
        if (m_autoAddSelectionScript && Node.GetComponent<ComUIListElementSelectionScript>() == null)
        {
            Node.AddComponent<ComUIListElementSelectionScript>();
        }
        if (!m_useSetActiveForDisplay)
        {
            m_canvasGroup = Node.GetComponent<CanvasGroup>() ?? Node.AddComponent<CanvasGroup>();
        }
        RectTransform rt = Node.GetComponent<RectTransform>() ?? Node.AddComponent<RectTransform>();
        m_defaultSize = GetDefaultSize();
        rt.Pivot = new Vector2(0, 1);
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(0, 1);
        rt.SizeDelta = m_defaultSize;
        Node.LocalRotation = Quaternion.Identity;
        Node.LocalScale = Vector3.One;
    }

    /// <summary>The template's own size, before any layout changed it.</summary>
    public virtual Vector2 GetDefaultSize()
    {
        if (m_defaultSize != Vector2.Zero)
        {
            return m_defaultSize;
        }
        RectTransform? rt = Node.GetComponent<RectTransform>();
        return rt == null ? Vector2.Zero : rt.Size;
    }

    /// <summary>Shows this instance as element <paramref name="a_index"/> of <paramref name="a_list"/> at <paramref name="a_rect"/>.</summary>
    public void Enable(ComUIListScript a_list, int a_index, string a_name, ref stRect a_rect, bool a_selected)
    {
        m_belongedListScript = a_list;
        m_index = a_index;
        Node.Name = a_name;
        Show();
        ms_selectionScripts.Clear();
        Node.GetComponentsInChildren(ms_selectionScripts, includeInactive: true);
        foreach (ComUIListElementSelectionScript selection in ms_selectionScripts)
        {
            selection.SetBelongedList(a_list, a_index);
        }
        ms_selectionScripts.Clear();
        SetRect(ref a_rect);
        m_originRect = a_rect;
        ChangeDisplay(a_selected);
    }

    /// <summary>Hides the instance while it waits in the pool.</summary>
    public void Disable()
    {
        if (m_useSetActiveForDisplay)
        {
            Node.SetActive(false);
        }
        else if (m_canvasGroup != null)
        {
            m_canvasGroup.Alpha = 0;
            m_canvasGroup.BlocksRaycasts = false;
        }
    }

    private void Show()
    {
        if (m_useSetActiveForDisplay)
        {
            Node.SetActive(true);
        }
        else if (m_canvasGroup != null)
        {
            m_canvasGroup.Alpha = 1;
            m_canvasGroup.BlocksRaycasts = true;
        }
    }

    public void SetRect(ref stRect a_rect)
    {
        m_rect = a_rect;
        if (Node.GetComponent<RectTransform>() is { } rt)
        {
            rt.SizeDelta = new Vector2(a_rect.m_width, a_rect.m_height);
            rt.AnchoredPosition = new Vector2(a_rect.m_left, a_rect.m_top);
        }
    }

    public virtual void ChangeDisplay(bool a_selected) => m_belongedListScript?.onItemChageDisplay?.Invoke(this, a_selected);

    protected override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var s = (ComUIListElementScript)source;
        m_autoAddSelectionScript = s.m_autoAddSelectionScript;
        m_useSetActiveForDisplay = s.m_useSetActiveForDisplay;
        m_defaultSize = s.m_defaultSize;
    }
}
