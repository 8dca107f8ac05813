namespace Engine.Skeleton;

/// <summary>Keys that switch a slot's attachment by name (null hides it); always stepped.</summary>
public sealed class SlotAttachmentTimeline
{
    private readonly float[] _times;
    private readonly string?[] _names;

    public SlotAttachmentTimeline(int slotIndex, float[] times, string?[] names)
    {
        if (times.Length == 0 || names.Length != times.Length)
        {
            throw new ArgumentException("one attachment name per key");
        }

        SlotIndex = slotIndex;
        _times = times;
        _names = names;
    }

    public int SlotIndex { get; }
    public float LastTime => _times[^1];

    internal void Apply(float time, Skeleton skeleton)
    {
        int i = KeySearch.Find(_times, time);
        // Before the first key the slot keeps what it shows.
        if (i < 0)
        {
            return;
        }

        var slot = skeleton.Slots[SlotIndex];
        string? name = _names[i];
        slot.Attachment = name is null ? null : skeleton.GetAttachment(SlotIndex, name);
    }
}
