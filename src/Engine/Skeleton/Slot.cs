using Engine.Render;

namespace Engine.Skeleton;

/// <summary>A slot of a posed skeleton: its bone, tint and the attachment it shows now (null for none).</summary>
public sealed class Slot
{
    internal Slot(SlotData data, Bone bone)
    {
        Data = data;
        Bone = bone;
        Color = data.Color;
    }

    public SlotData Data { get; }
    public string Name => Data.Name;
    public Bone Bone { get; }
    /// <summary>Straight tint.</summary>
    public Color Color { get; set; }
    public RegionAttachment? Attachment { get; set; }

    public override string ToString() => Name;
}
