namespace Engine.UI.Recycling;

/// <summary>Who decides the size of an item that an <see cref="ExpandCollapseOnClick"/> animates (its list).</summary>
public interface ISizeChangesHandler
{
    /// <summary>The item whose root is <paramref name="root"/> wants to be <paramref name="newSize"/> along the list's axis; false refuses.</summary>
    bool HandleSizeChangeRequest(RectTransform root, float newSize);

    /// <summary>The animation ended: the item is now expanded or collapsed.</summary>
    void OnExpandedStateChanged(RectTransform root, bool expanded);
}
