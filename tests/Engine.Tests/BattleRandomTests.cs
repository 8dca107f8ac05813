using Xunit;

namespace Engine.Tests;

public sealed class BattleRandomTests
{
    [Theory]
    [InlineData(0, 10)]
    [InlineData(-5, 5)]
    [InlineData(int.MinValue, int.MaxValue)]
    [InlineData(7, 8)]
    public void Range_stays_inside_its_bounds(int min, int max)
    {
        BattleRandom.SetSeed(99);
        for (int i = 0; i < 10_000; i++)
        {
            Assert.InRange(BattleRandom.Range(min, max), min, max - 1);
        }
    }

    [Fact]
    public void An_empty_range_gives_its_lower_bound_and_values_stay_below_one()
    {
        BattleRandom.SetSeed(3);
        Assert.Equal(4, BattleRandom.Range(4, 4));
        Assert.Equal(4, BattleRandom.Range(4, 2));
        var buckets = new int[10];
        for (int i = 0; i < 100_000; i++)
        {
            float v = BattleRandom.Value();
            Assert.InRange(v, 0f, 0.99999994f);
            buckets[(int)(v * 10)]++;
        }
        // Roughly uniform: every tenth gets its share within 5 %.
        Assert.All(buckets, n => Assert.InRange(n, 9_500, 10_500));
        Assert.Equal(100_000, BattleRandom.Draws); // an empty range draws nothing
    }
}
