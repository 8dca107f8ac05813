namespace Engine.Skeleton;

/// <summary>Keys of one bone property: one value per key for rotation (degrees), two for translation and scale.</summary>
public sealed class BoneTimeline
{
    private readonly float[] _times;
    private readonly float[] _values;

    public BoneTimeline(int boneIndex, BoneProperty property, KeyInterpolation interpolation, float[] times, float[] values)
    {
        int width = property == BoneProperty.Rotate ? 1 : 2;
        if (times.Length == 0 || values.Length != times.Length * width)
        {
            throw new ArgumentException($"{times.Length} keys need {times.Length * width} values, got {values.Length}");
        }

        BoneIndex = boneIndex;
        Property = property;
        Interpolation = interpolation;
        _times = times;
        _values = values;
    }

    public int BoneIndex { get; }
    public BoneProperty Property { get; }
    public KeyInterpolation Interpolation { get; }
    public float LastTime => _times[^1];

    internal void Apply(float time, ref BonePose pose, in BonePose setup)
    {
        int i = KeySearch.Locate(_times, time, Interpolation, out float t);
        if (Property == BoneProperty.Rotate)
        {
            float v = _values[i];
            if (t > 0)
            {
                v += (_values[i + 1] - v) * t;
            }

            pose.Rotation = setup.Rotation + v;
            return;
        }
        float a = _values[i * 2], b = _values[i * 2 + 1];
        if (t > 0)
        {
            a += (_values[i * 2 + 2] - a) * t;
            b += (_values[i * 2 + 3] - b) * t;
        }
        if (Property == BoneProperty.Translate)
        {
            pose.X = setup.X + a;
            pose.Y = setup.Y + b;
        }
        else
        {
            pose.ScaleX = setup.ScaleX * a;
            pose.ScaleY = setup.ScaleY * b;
        }
    }
}
