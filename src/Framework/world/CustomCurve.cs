using Engine.Scene;

namespace cs;

/// <summary>A component holding one curve, <see cref="curve0"/>: keys (time, value), linear between, held past the ends.</summary>
public sealed class CustomCurve : Component
{
    public (float Time, float Value)[] curve0 = [(0f, 0f)];

    public float LastKeyTime => curve0.Length == 0 ? 0f : curve0[^1].Time;

    public float Evaluate(float t)
    {
        var keys = curve0;
        if (keys.Length == 0)
        {
            return 0f;
        }
        if (t <= keys[0].Time)
        {
            return keys[0].Value;
        }
        for (int i = 1; i < keys.Length; i++)
        {
            if (t <= keys[i].Time)
            {
                float span = keys[i].Time - keys[i - 1].Time;
                float f = span > 0 ? (t - keys[i - 1].Time) / span : 1f;
                return keys[i - 1].Value + (keys[i].Value - keys[i - 1].Value) * f;
            }
        }
        return keys[^1].Value;
    }

    protected override void CopyFrom(Component source, CloneMap map) => curve0 = ((CustomCurve)source).curve0;
}
