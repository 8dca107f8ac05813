namespace Engine.Skeleton;

/// <summary>
/// Everything a skeleton file defines, shared by all figures made from it: bones (parents first), slots in setup
/// draw order, skins, events, clips, the atlas it was read with and the shared mix table.
/// </summary>
public sealed class SkeletonData
{
    internal readonly List<BoneData> BoneList = [];
    internal readonly List<SlotData> SlotList = [];
    internal readonly List<Skin> SkinList = [];
    internal readonly List<EventData> EventList = [];
    internal readonly List<Animation> AnimationList = [];

    public SkeletonData(string name = "")
    {
        Name = name;
        Mixes = new AnimationStateData(this);
    }

    public string Name { get; }
    public IReadOnlyList<BoneData> Bones => BoneList;
    public IReadOnlyList<SlotData> Slots => SlotList;
    public IReadOnlyList<Skin> Skins => SkinList;
    public IReadOnlyList<EventData> Events => EventList;
    public IReadOnlyList<Animation> Animations => AnimationList;
    public Skin? DefaultSkin { get; internal set; }
    public Atlas? Atlas { get; internal set; }
    /// <summary>Cross-fade durations between clips, shared by every state made from this data.</summary>
    public AnimationStateData Mixes { get; }

    public BoneData? FindBone(string name) => BoneList.Find(b => b.Name == name);
    public SlotData? FindSlot(string name) => SlotList.Find(s => s.Name == name);
    public int FindSlotIndex(string name) => SlotList.FindIndex(s => s.Name == name);
    public Skin? FindSkin(string name) => SkinList.Find(s => s.Name == name);
    public EventData? FindEvent(string name) => EventList.Find(e => e.Name == name);
    public Animation? FindAnimation(string name) => AnimationList.Find(a => a.Name == name);

    /// <summary>Adds a bone; its parent must be added first. For building data in code.</summary>
    public BoneData AddBone(string name, BoneData? parent, float x = 0, float y = 0, float rotation = 0, float scaleX = 1, float scaleY = 1, float length = 0)
    {
        if (parent is not null && (parent.Index >= BoneList.Count || BoneList[parent.Index] != parent))
        {
            throw new ArgumentException("parent bone belongs to other data", nameof(parent));
        }

        var bone = new BoneData(BoneList.Count, name, parent) { X = x, Y = y, Rotation = rotation, ScaleX = scaleX, ScaleY = scaleY, Length = length };
        BoneList.Add(bone);
        return bone;
    }

    public SlotData AddSlot(string name, BoneData bone, string? attachmentName = null, Render.Color? color = null, Render.BlendMode blend = Render.BlendMode.PremultipliedAlpha)
    {
        var slot = new SlotData(SlotList.Count, name, bone) { AttachmentName = attachmentName, Color = color ?? Render.Color.White, Blend = blend };
        SlotList.Add(slot);
        return slot;
    }

    public Skin AddSkin(Skin skin)
    {
        SkinList.Add(skin);
        if (skin.Name == "default")
        {
            DefaultSkin = skin;
        }

        return skin;
    }

    public EventData AddEvent(EventData data)
    {
        EventList.Add(data);
        return data;
    }

    public Animation AddAnimation(Animation animation)
    {
        AnimationList.Add(animation);
        return animation;
    }
}
