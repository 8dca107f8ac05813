using System.Numerics;
using LuaBridge;

namespace cs;

/// <summary>
/// The world's fixed-point vector: three int32 in thousandths (1000 = one engine unit, or one degree). Scripts pass
/// positions, scales and rotations in it so that battle logic never touches floating point.
/// </summary>
[LuaClass("cs.Vector3Int")]
public struct Vector3Int : IEquatable<Vector3Int>
{
    public int x;
    public int y;
    public int z;

    public Vector3Int(int a_nX, int a_nY, int a_nZ)
    {
        x = a_nX;
        y = a_nY;
        z = a_nZ;
    }

    public Vector3Int(Vector3Int a_other)
    {
        x = a_other.x;
        y = a_other.y;
        z = a_other.z;
    }

    /// <summary>The engine's integer vector, its three raw values taken as thousandths.</summary>
    public Vector3Int(Engine.IntVector3 a_other)
    {
        x = a_other.X;
        y = a_other.Y;
        z = a_other.Z;
    }

    public static Vector3Int zero => new(0, 0, 0);
    public static Vector3Int one => new(1000, 1000, 1000);

    public readonly Vector3 ToVector3() => new(x / 1000f, y / 1000f, z / 1000f);

    /// <summary>The engine's integer vector with the same three raw values.</summary>
    public readonly Engine.IntVector3 ToEngineVector3Int() => new(x, y, z);

    /// <summary>Each component × 1000 in single precision, truncated toward zero.</summary>
    public static Vector3Int FromVector3(Vector3 a_pos) =>
        new((int)(a_pos.X * 1000f), (int)(a_pos.Y * 1000f), (int)(a_pos.Z * 1000f));

    /// <summary>x² + y² + z² in wrapping 32-bit arithmetic: exact only below about 46 units.</summary>
    public readonly int Square() => unchecked(x * x + y * y + z * z);

    public readonly Vector3Int GetSign() => new(Sign(x), Sign(y), Sign(z));

    private static int Sign(int v) => v > 0 ? 1000 : v < 0 ? -1000 : 0;

    public static Vector3Int operator +(Vector3Int a, Vector3Int b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vector3Int operator -(Vector3Int a, Vector3Int b) => new(a.x - b.x, a.y - b.y, a.z - b.z);

    /// <summary>Component-wise product of two fixed-point values, truncated toward zero.</summary>
    public static Vector3Int operator *(Vector3Int a, Vector3Int b) =>
        new((int)((long)a.x * b.x / 1000), (int)((long)a.y * b.y / 1000), (int)((long)a.z * b.z / 1000));

    /// <summary>The integer is read as thousandths too.</summary>
    public static Vector3Int operator *(Vector3Int a, int b) =>
        new((int)((long)a.x * b / 1000), (int)((long)a.y * b / 1000), (int)((long)a.z * b / 1000));

    public static bool operator ==(Vector3Int a, Vector3Int b) => a.x == b.x && a.y == b.y && a.z == b.z;
    public static bool operator !=(Vector3Int a, Vector3Int b) => !(a == b);

    public readonly bool Equals(Vector3Int other) => this == other;
    public override readonly bool Equals(object? obj) => obj is Vector3Int v && this == v;
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);
    public override readonly string ToString() => $"({x}, {y}, {z})";
}
