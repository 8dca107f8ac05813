namespace Engine.Navigation;

/// <summary>A 2D vector of <see cref="Fixed"/> numbers.</summary>
public readonly record struct FixedVector2(Fixed X, Fixed Y)
{
    public static readonly FixedVector2 Zero = new(Fixed.Zero, Fixed.Zero);

    public static FixedVector2 FromThousandths(int x, int y) => new(Fixed.FromThousandths(x), Fixed.FromThousandths(y));
    public static FixedVector2 FromInts(int x, int y) => new(Fixed.FromInt(x), Fixed.FromInt(y));

    public static FixedVector2 operator +(FixedVector2 a, FixedVector2 b) => new(a.X + b.X, a.Y + b.Y);
    public static FixedVector2 operator -(FixedVector2 a, FixedVector2 b) => new(a.X - b.X, a.Y - b.Y);
    public static FixedVector2 operator -(FixedVector2 a) => new(-a.X, -a.Y);
    public static FixedVector2 operator *(FixedVector2 a, Fixed s) => new(a.X * s, a.Y * s);
    public static FixedVector2 operator *(Fixed s, FixedVector2 a) => new(a.X * s, a.Y * s);
    public static FixedVector2 operator /(FixedVector2 a, Fixed s) => new(a.X / s, a.Y / s);

    public static Fixed Dot(FixedVector2 a, FixedVector2 b) => a.X * b.X + a.Y * b.Y;
    /// <summary>The 2D cross product (determinant of the two as columns); positive when b is counter-clockwise of a.</summary>
    public static Fixed Det(FixedVector2 a, FixedVector2 b) => a.X * b.Y - a.Y * b.X;

    public Fixed LengthSquared => X * X + Y * Y;
    public Fixed Length => Fixed.Sqrt(LengthSquared);

    /// <summary>Unit length, or zero for the zero vector.</summary>
    public FixedVector2 Normalized()
    {
        var length = Length;
        return length == Fixed.Zero ? Zero : this / length;
    }

    public System.Numerics.Vector2 ToVector2() => new(X.ToFloat(), Y.ToFloat());

    public override string ToString() => $"({X}, {Y})";
}
