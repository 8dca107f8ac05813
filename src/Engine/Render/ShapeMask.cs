using System.Numerics;

namespace Engine.Render;

/// <summary>
/// A clip by shape: what a batch draws is scaled by the alpha of <see cref="Texture"/> laid over a
/// parallelogram of the screen (pixels, lower-left origin) spanned by <see cref="AxisX"/> and
/// <see cref="AxisY"/> from <see cref="Origin"/>; outside it nothing is drawn. <see cref="UvMin"/> and
/// <see cref="UvMax"/> are the texture coordinates at the parallelogram's lower-left and upper-right corners.
/// </summary>
public readonly record struct ShapeMask(Texture Texture, Vector2 Origin, Vector2 AxisX, Vector2 AxisY, Vector2 UvMin, Vector2 UvMax)
{
    /// <summary>
    /// Where a screen point falls in the parallelogram, 0..1 on each axis inside it; false for a degenerate one.
    /// </summary>
    public bool TryGetFraction(Vector2 screenPoint, out Vector2 fraction)
    {
        float det = AxisX.X * AxisY.Y - AxisX.Y * AxisY.X;
        if (MathF.Abs(det) < 1e-6f)
        {
            fraction = default;
            return false;
        }
        var d = screenPoint - Origin;
        fraction = new Vector2((d.X * AxisY.Y - d.Y * AxisY.X) / det, (AxisX.X * d.Y - AxisX.Y * d.X) / det);
        return true;
    }

    /// <summary>The inverse of the axes as a 2×2 matrix (column-major: m00, m10, m01, m11), zero when degenerate.</summary>
    public Vector4 InverseAxes()
    {
        float det = AxisX.X * AxisY.Y - AxisX.Y * AxisY.X;
        if (MathF.Abs(det) < 1e-6f)
        {
            return Vector4.Zero;
        }

        return new Vector4(AxisY.Y / det, -AxisX.Y / det, -AxisY.X / det, AxisX.X / det);
    }
}
