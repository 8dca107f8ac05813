namespace Engine.Particles;

/// <summary>A value picked uniformly between <see cref="Min"/> and <see cref="Max"/> for each particle.</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public FloatRange(float value) : this(value, value) { }

    public float Pick(VisualRandom random) => Min == Max ? Min : Min + (Max - Min) * random.NextFloat();

    public static implicit operator FloatRange(float value) => new(value);
}
