using Xunit;

namespace cs.Tests.Core;

// Handles share one process-wide magic counter.
[Collection(EngineCollection.Name)]
public sealed class HandleTests
{
    private sealed class Slot
    {
        public string? Owner;
    }

    [Fact]
    public void Init_PutsTheIndexHighAndTheMagicLow()
    {
        Handle.MagicCounter = 41;
        var handle = new Handle();

        handle.Init(0x1_0003);

        Assert.Equal(3u, handle.GetIndex());
        Assert.Equal(42u, handle.GetMagic());
        Assert.Equal(3u * 65536 + 42, handle.GetHandle());
        Assert.Equal(handle.GetHandle(), (uint)handle);
        Assert.True(handle.IsValid());
    }

    [Fact]
    public void Magic_After65535Inits_WrapsToOneNeverZero()
    {
        Handle.MagicCounter = 0;
        var handle = new Handle();
        for (int i = 0; i < 65535; i++)
        {
            handle.Init(0);
            Assert.NotEqual(0u, handle.GetMagic());
        }
        Assert.Equal(65535u, handle.GetMagic());

        handle.Init(0);

        Assert.Equal(1u, handle.GetMagic());
    }

    [Fact]
    public void Equality_ComparesRawValues()
    {
        var a = new Handle(0x20005);
        var b = new Handle(0x20005);
        var c = new Handle(0x20006);

        Assert.True(a == b);
        Assert.True(a.Equals(b));
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.True(a != c);
        Assert.False(a.Equals((object)0x20005u));
        Assert.True(new Handle().IsNull());
    }

    [Fact]
    public void ReleasedSlot_IsReusedWithANewMagic_AndTheOldHandleGoesStale()
    {
        var manager = new HandleManager<Slot>();
        var first = new Handle();
        Slot slot = manager.Acquire(first);
        slot.Owner = "first";
        var firstCopy = new Handle(first.GetHandle());

        Assert.Same(slot, manager.Release(first));
        Assert.Null(manager.GetReference(firstCopy));
        var second = new Handle();
        Slot reused = manager.Acquire(second);

        Assert.Same(slot, reused);
        Assert.Equal(firstCopy.GetIndex(), second.GetIndex());
        Assert.NotEqual(firstCopy.GetMagic(), second.GetMagic());
        Assert.Null(manager.GetReference(firstCopy));
        Assert.Same(slot, manager.GetReference(second));
        Assert.Equal("first", reused.Owner);
    }

    [Fact]
    public void StaleRelease_FreesNothing()
    {
        var manager = new HandleManager<Slot>();
        var owner = new Handle();
        manager.Acquire(owner);
        var stale = new Handle(owner.GetHandle());
        manager.Release(owner);
        var newOwner = new Handle();
        manager.Acquire(newOwner);

        manager.Release(stale);

        Assert.Equal(1, manager.GetUsedHandleCount());
        Assert.NotNull(manager.GetReference(newOwner));
    }

    [Fact]
    public void FreeSlots_AreReusedLastFreedFirst()
    {
        var manager = new HandleManager<Slot>();
        var handles = new[] { new Handle(), new Handle(), new Handle() };
        foreach (Handle handle in handles)
        {
            manager.Acquire(handle);
        }
        manager.Release(handles[0]);
        manager.Release(handles[2]);
        Assert.Equal(1, manager.GetUsedHandleCount());

        var next = new Handle();
        manager.Acquire(next);

        Assert.Equal(2u, next.GetIndex());
        Assert.Equal(3, manager.GetUseDatas().Count);
        Assert.True(manager.HasUsedHandles());
    }

    [Fact]
    public void Null_and_out_of_table_handles()
    {
        var manager = new HandleManager<Slot>();

        Assert.Null(manager.GetReference(new Handle()));
        Assert.Null(manager.GetReference(null));
        Assert.Null(manager.GetReference(new Handle(0x50001)));
        Assert.Throws<ArgumentOutOfRangeException>(() => manager.Release(new Handle(0x50001)));
        Assert.False(manager.HasUsedHandles());
    }

    [Fact]
    public void Table_HoldsAtMost65536Slots()
    {
        var manager = new HandleManager<Slot>();
        for (int i = 0; i < 65536; i++)
        {
            manager.Acquire(new Handle());
        }

        // A 65,537th slot would need index 65536, which the handle cannot hold.
        Assert.Throws<InvalidOperationException>(() => manager.Acquire(new Handle()));
        Assert.Equal(65536, manager.GetUsedHandleCount());
        var last = new Handle((65535u << 16) | (uint)Handle.MagicCounter);
        Assert.NotNull(manager.GetReference(last));
    }
}
