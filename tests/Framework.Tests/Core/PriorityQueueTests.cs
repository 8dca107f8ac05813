using Xunit;

namespace cs.Tests.Core;

public sealed class PriorityQueueTests
{
    private sealed record Item(int Rank, string Name);

    private sealed class ByRank : IComparer<Item>
    {
        public int Compare(Item? x, Item? y) => x!.Rank.CompareTo(y!.Rank);
    }

    [Fact]
    public void EqualRanks_ComeOutInHeapOrder_NotFirstInFirstOut()
    {
        var queue = new PriorityQueue<Item>(new ByRank());
        queue.Add(new Item(5, "A"));
        queue.Add(new Item(5, "B"));
        queue.Add(new Item(5, "C"));

        Assert.Equal(["A", "C", "B"], new[] { queue.TakeTop().Name, queue.TakeTop().Name, queue.TakeTop().Name });
        Assert.Equal(0, queue.Count);
    }

    [Fact]
    public void Add_The65thElement_DoublesTheCapacity()
    {
        var queue = new PriorityQueue<int>();
        for (int i = 0; i < 64; i++)
        {
            queue.Add(i);
        }
        Assert.Equal(64, queue.Capacity);

        queue.Add(64);

        Assert.Equal(128, queue.Capacity);
        Assert.Equal(65, queue.Count);
        Assert.Equal(64, queue.Top());
    }

    [Fact]
    public void ReversedComparer_YieldsLowestFrameFirst()
    {
        // The frame synchroniser's comparer: second minus first.
        var queue = new PriorityQueue<int>(Comparer<int>.Create((a, b) => b - a));
        foreach (int frame in new[] { 7, 3, 9, 1, 4, 4 })
        {
            queue.Add(frame);
        }

        var taken = new List<int>();
        while (queue.Count > 0)
        {
            taken.Add(queue.TakeTop());
        }

        Assert.Equal([1, 3, 4, 4, 7, 9], taken);
    }

    [Fact]
    public void RandomAddsAndTakes_AlwaysServeTheGreatest()
    {
        var random = new Random(1234);
        var queue = new PriorityQueue<int>(1);
        var model = new List<int>();
        for (int step = 0; step < 5000; step++)
        {
            if (model.Count == 0 || random.Next(3) != 0)
            {
                int v = random.Next(50);
                queue.Add(v);
                model.Add(v);
            }
            else
            {
                int expected = model.Max();
                model.Remove(expected);
                Assert.Equal(expected, queue.TakeTop());
            }
            Assert.Equal(model.Count, queue.Count);
        }
    }

    [Fact]
    public void TakeTop_OfTheOnlyElement_LeavesItEmpty()
    {
        var queue = new PriorityQueue<string>(1);
        queue.Add("only");

        Assert.Equal("only", queue.TakeTop());
        Assert.Equal(0, queue.Count);
        Assert.Equal("优先队列为空", Assert.Throws<InvalidOperationException>(() => queue.Top()).Message);
        Assert.Equal("优先队列为空", Assert.Throws<InvalidOperationException>(() => queue.TakeTop()).Message);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    [InlineData(5)]
    public void Indexer_OutsideTheCount_Fails(int index)
    {
        var queue = new PriorityQueue<int>();
        queue.Add(1);
        queue.Add(2);

        var error = Assert.Throws<InvalidOperationException>(() => queue[index]);
        Assert.Equal($"优先队列越界 索引：{index}", error.Message);
        Assert.Throws<InvalidOperationException>(() => queue[index] = 3);
    }

    [Fact]
    public void Indexer_SetsASlotWithoutReordering_AndFindIndexSeesIt()
    {
        var queue = new PriorityQueue<int>();
        queue.Add(10);
        queue.Add(5);
        queue.Add(7);

        queue[2] = 99;

        Assert.Equal(10, queue.Top());
        Assert.Equal(2, queue.FindIndex(v => v == 99));
        Assert.Equal(-1, queue.FindIndex(v => v == 7));
    }

    [Fact]
    public void Clear_EmptiesAndKeepsCapacity()
    {
        var queue = new PriorityQueue<int>(4);
        for (int i = 0; i < 9; i++)
        {
            queue.Add(i);
        }
        queue.Clear();

        Assert.Equal(0, queue.Count);
        Assert.Equal(16, queue.Capacity);
        Assert.Equal(-1, queue.FindIndex(_ => true));
    }

    [Fact]
    public void Capacity_BelowOne_IsRejected()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new PriorityQueue<int>(0));
    }
}
