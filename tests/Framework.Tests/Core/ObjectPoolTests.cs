using Xunit;

namespace cs.Tests.Core;

public sealed class ObjectPoolTests
{
    private sealed class Record
    {
        public int Value;
    }

    [Fact]
    public void Clear_DestroysIdleElementsOnly()
    {
        var destroyed = new List<Record>();
        var pool = new ObjectPool<Record>(null, null, destroyed.Add);
        Record a = pool.Get();
        Record b = pool.Get();
        Record active = pool.Get();
        pool.Release(a);
        pool.Release(b);
        Assert.Equal(3, pool.CountAll);
        Assert.Equal(2, pool.CountInactive);
        Assert.Equal(1, pool.CountActive);

        pool.Clear();

        Assert.Equal(1, pool.CountAll);
        Assert.Equal(0, pool.CountInactive);
        Assert.Equal(1, pool.CountActive);
        Assert.Equal([b, a], destroyed);
        Assert.DoesNotContain(active, destroyed);
    }

    [Fact]
    public void Get_ReusesTheLastReleasedFirst_AndRunsTheCallbacks()
    {
        var calls = new List<string>();
        var pool = new ObjectPool<Record>(r => calls.Add("get" + r.Value), r => { calls.Add("release" + r.Value); r.Value = 0; }, null);
        Record first = pool.Get();
        Record second = pool.Get();
        first.Value = 1;
        second.Value = 2;
        pool.Release(first);
        pool.Release(second);

        Record again = pool.Get();

        Assert.Same(second, again);
        Assert.Equal(2, pool.CountAll);
        Assert.Equal(["get0", "get0", "release1", "release2", "get0"], calls);
    }

    [Fact]
    public void Release_TwiceInARow_IsReportedAndNotPushedAgain()
    {
        var pool = new ObjectPool<Record>();
        Record element = pool.Get();
        var lines = new List<string>();
        void OnLine(Engine.Diagnostics.LogLevel level, string text) => lines.Add(text);
        Engine.Diagnostics.EngineLog.LineWritten += OnLine;
        try
        {
            pool.Release(element);
            pool.Release(element);
        }
        finally
        {
            Engine.Diagnostics.EngineLog.LineWritten -= OnLine;
        }

        Assert.Contains("Internal error. Trying to destroy object that is already released to pool.", lines);
        Assert.Equal(1, pool.CountInactive);
        Assert.Same(element, pool.Get());
        Assert.NotSame(element, pool.Get());
    }

    [Fact]
    public void ListPool_HandsOutEmptiedLists()
    {
        List<int> list = ListPool<int>.Get();
        list.AddRange([1, 2, 3]);

        ListPool<int>.Release(list);
        List<int> again = ListPool<int>.Get();

        Assert.Same(list, again);
        Assert.Empty(again);
        ListPool<int>.Release(again);
    }
}
