using System.Numerics;
using Xunit;

namespace cs.Tests;

public sealed class Vector3IntTests
{
    [Fact]
    public void Arithmetic_is_in_thousandths_truncated_toward_zero()
    {
        Assert.Equal(new Vector3Int(3000, -5000, 0), new Vector3Int(1500, -2500, 0) * new Vector3Int(2000, 2000, 2000));
        Assert.Equal(new Vector3Int(-1, 1, 0), new Vector3Int(-3, 3, 1) * new Vector3Int(500, 500, 500));
        Assert.Equal(new Vector3Int(750, -1500, 0), new Vector3Int(1500, -3000, 0) * 500);
        Assert.Equal(new Vector3Int(1, -1, 1500), Vector3Int.FromVector3(new Vector3(0.0019f, -0.0019f, 1.5f)));
        Assert.Equal(new Vector3Int(1000, 0, -1000), new Vector3Int(5, 0, -7).GetSign());
        Assert.Equal(new Vector3(1.5f, -0.25f, 0), new Vector3Int(1500, -250, 0).ToVector3());
        Assert.Equal(25, new Vector3Int(3, 4, 0).Square());
        // Wraps in 32 bits rather than failing.
        Assert.Equal(unchecked(50_000 * 50_000), new Vector3Int(50_000, 0, 0).Square());
        Assert.Equal(new Vector3Int(2, 4, 6), new Vector3Int(1, 2, 3) + new Vector3Int(1, 2, 3));
        Assert.True(Vector3Int.one == new Vector3Int(1000, 1000, 1000));
        Assert.Equal(Vector3Int.zero.GetHashCode(), new Vector3Int(0, 0, 0).GetHashCode());
    }
}
