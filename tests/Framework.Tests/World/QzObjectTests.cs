using Xunit;

namespace cs.Tests;

[Collection(EngineCollection.Name)]
public sealed class QzObjectTests
{
    [Fact]
    public void A_destroyed_objects_handle_resolves_to_null_also_after_its_slot_is_reused()
    {
        var first = new QzObject();
        Handle handle = first.handle;
        Assert.Same(first, QzObject.GetObjectRef(handle));
        int used = QzObject.UsedHandleCount;

        first.Destroy();
        Assert.True(first.isDestroied);
        Assert.Null(QzObject.GetObjectRef(handle));
        Assert.Equal(used - 1, QzObject.UsedHandleCount);

        var second = new QzObject();
        Assert.Equal(handle.GetIndex(), second.handle.GetIndex());
        Assert.NotEqual(handle.GetHandle(), second.handle.GetHandle());
        Assert.Null(QzObject.GetObjectRef(handle));
        Assert.Same(second, QzObject.GetObjectRef(second.handle));
        second.Destroy();
        second.Destroy();
        Assert.Null(QzObject.GetObjectRef(new Handle()));
        Assert.Null(QzObject.GetObjectRef(null));
    }

    [Fact]
    public void Objects_made_and_destroyed_in_turn_never_fill_the_table()
    {
        int used = QzObject.UsedHandleCount;
        for (int i = 0; i < 70_000; i++)
        {
            new QzObject().Destroy();
        }
        Assert.Equal(used, QzObject.UsedHandleCount);
        var last = new QzObject();
        Assert.Same(last, QzObject.GetObjectRef(last.handle));
        last.Destroy();
    }
}
