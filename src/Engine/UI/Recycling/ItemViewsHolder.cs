using Engine.Scene;

namespace Engine.UI.Recycling;

/// <summary>
/// One item view of a recycling list: a copy of the item template and the components a subclass finds on it in
/// <see cref="CollectViews"/>. The list moves views between items as they scroll in and out; <see cref="ItemIndex"/>
/// says which item a view shows now.
/// </summary>
public class ItemViewsHolder
{
    public int ItemIndex { get; set; } = -1;
    public RectTransform Root { get; private set; } = null!;
    /// <summary>Set by <see cref="MarkForRebuild"/>: the next visibility pass lays the view out and measures it.</summary>
    public bool IsMarkedForRebuild { get; private set; }

    /// <summary>Copies <paramref name="prefab"/> under <paramref name="parent"/> as the view of item <paramref name="itemIndex"/>.</summary>
    public virtual void Init(Node prefab, Node parent, int itemIndex, bool activate = true, bool callCollectViews = true)
    {
        Node copy = Node.Instantiate(prefab, parent);
        Root = copy.GetComponent<RectTransform>() ?? copy.AddComponent<RectTransform>();
        ItemIndex = itemIndex;
        if (activate)
        {
            copy.SetActive(true);
        }
        if (callCollectViews)
        {
            CollectViews();
        }
    }

    /// <summary>Finds the components the view's updates need; called once, after the copy is made.</summary>
    public virtual void CollectViews() { }

    /// <summary>Asks for a measuring pass; a size fitter on the root is switched on for it.</summary>
    public virtual void MarkForRebuild()
    {
        IsMarkedForRebuild = true;
        if (Root.Node.GetComponent<ContentSizeFitter>() is { } fitter)
        {
            fitter.Enabled = true;
        }
    }

    public virtual void UnmarkForRebuild() => IsMarkedForRebuild = false;
}
