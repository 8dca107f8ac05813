using Engine.Render;

namespace Engine.Skeleton;

/// <summary>Setup of one slot: the bone it follows, its tint, the attachment it shows first and how it blends.</summary>
public sealed class SlotData
{
    internal SlotData(int index, string name, BoneData bone)
    {
        Index = index;
        Name = name;
        Bone = bone;
    }

    public int Index { get; }
    public string Name { get; }
    public BoneData Bone { get; }
    /// <summary>Straight (not premultiplied) tint.</summary>
    public Color Color { get; internal set; } = Color.White;
    public string? AttachmentName { get; internal set; }
    public BlendMode Blend { get; internal set; } = BlendMode.PremultipliedAlpha;
}
