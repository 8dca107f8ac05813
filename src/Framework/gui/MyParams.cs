using Engine.Scene;
using Engine.UI.Recycling;

namespace cs;

/// <summary>The chat list's settings from its template: the item template, the items' data, and how items expand.</summary>
public class MyParams : ListAdapterParams
{
    public Node? ItemPrefab;
    public List<ChatMessageModel> Data = new();
    /// <summary>An expanded item's size over its collapsed size.</summary>
    public float expandableItemExpandFactor = 2f;
    /// <summary>Several items may be expanded at once.</summary>
    public bool isMulti;

    public override void CopyFrom(ListAdapterParams other, CloneMap map)
    {
        base.CopyFrom(other, map);
        if (other is MyParams s)
        {
            ItemPrefab = map.Remap(s.ItemPrefab);
            expandableItemExpandFactor = s.expandableItemExpandFactor;
            isMulti = s.isMulti;
        }
    }
}
