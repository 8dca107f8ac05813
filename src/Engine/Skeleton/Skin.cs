namespace Engine.Skeleton;

/// <summary>Attachments by slot index and name. A skeleton looks names up in its skin, then in the default skin.</summary>
public sealed class Skin(string name)
{
    private readonly Dictionary<(int Slot, string Name), RegionAttachment> _attachments = new();

    public string Name { get; } = name;
    public int Count => _attachments.Count;

    public void SetAttachment(int slotIndex, string name, RegionAttachment attachment)
    {
        ArgumentNullException.ThrowIfNull(attachment);
        _attachments[(slotIndex, name)] = attachment;
    }

    public RegionAttachment? GetAttachment(int slotIndex, string name) => _attachments.GetValueOrDefault((slotIndex, name));

    public bool RemoveAttachment(int slotIndex, string name) => _attachments.Remove((slotIndex, name));

    /// <summary>Copies in every attachment of <paramref name="other"/>; later skins win on the same slot and name.</summary>
    public void AddSkin(Skin other)
    {
        ArgumentNullException.ThrowIfNull(other);
        foreach (var (key, attachment) in other._attachments)
        {
            _attachments[key] = attachment;
        }
    }

    public void Clear() => _attachments.Clear();

    /// <summary>A new skin holding <paramref name="skins"/> in order (later ones win on the same slot and name).</summary>
    public static Skin Combine(string name, params ReadOnlySpan<Skin> skins)
    {
        var skin = new Skin(name);
        foreach (var s in skins)
        {
            skin.AddSkin(s);
        }

        return skin;
    }

    /// <summary>Every entry, in the order they were added.</summary>
    public IEnumerable<(int SlotIndex, string Name, RegionAttachment Attachment)> Attachments
    {
        get
        {
            foreach (var (key, attachment) in _attachments)
            {
                yield return (key.Slot, key.Name, attachment);
            }
        }
    }

    public override string ToString() => Name;
}
