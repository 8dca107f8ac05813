namespace Engine.Skeleton;

/// <summary>A bone's local values; clips write poses and mixing blends them.</summary>
internal struct BonePose(float x, float y, float rotation, float scaleX, float scaleY)
{
    public float X = x, Y = y, Rotation = rotation, ScaleX = scaleX, ScaleY = scaleY;

    /// <summary>Blends towards <paramref name="to"/>; rotation takes the shorter way round.</summary>
    public static BonePose Lerp(in BonePose from, in BonePose to, float alpha)
    {
        float turn = to.Rotation - from.Rotation;
        turn -= 360f * MathF.Round(turn / 360f);
        return new BonePose(
            from.X + (to.X - from.X) * alpha,
            from.Y + (to.Y - from.Y) * alpha,
            from.Rotation + turn * alpha,
            from.ScaleX + (to.ScaleX - from.ScaleX) * alpha,
            from.ScaleY + (to.ScaleY - from.ScaleY) * alpha);
    }
}
