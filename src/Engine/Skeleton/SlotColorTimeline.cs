using Engine.Render;

namespace Engine.Skeleton;

/// <summary>Keys of a slot's straight tint.</summary>
public sealed class SlotColorTimeline
{
    private readonly float[] _times;
    private readonly Color[] _colors;

    public SlotColorTimeline(int slotIndex, KeyInterpolation interpolation, float[] times, Color[] colors)
    {
        if (times.Length == 0 || colors.Length != times.Length)
        {
            throw new ArgumentException("one colour per key");
        }

        SlotIndex = slotIndex;
        Interpolation = interpolation;
        _times = times;
        _colors = colors;
    }

    public int SlotIndex { get; }
    public KeyInterpolation Interpolation { get; }
    public float LastTime => _times[^1];

    internal void Apply(float time, Skeleton skeleton)
    {
        int i = KeySearch.Locate(_times, time, Interpolation, out float t);
        var c = _colors[i];
        if (t > 0)
        {
            c = Color.Lerp(c, _colors[i + 1], t);
        }

        skeleton.Slots[SlotIndex].Color = c;
    }
}
