using cs;
using Xunit;

namespace Framework.Tests.Net;

public class DynamicBufferTests
{
    [Fact]
    public void Grows_to_one_and_a_half_times_what_it_must_hold()
    {
        var buffer = new DynamicBuffer();
        var ten = new byte[10];
        buffer.AddData(ten, 0, 10);
        Assert.Equal(15, buffer.capacity);
        buffer.AddData(ten, 0, 10);
        Assert.Equal(30, buffer.capacity);
        byte[] before = buffer.data!;
        buffer.AddData(new byte[5], 0, 5);
        Assert.Same(before, buffer.data);
        Assert.Equal(25, buffer.dataCount);
    }

    [Fact]
    public void Appends_the_requested_range_behind_the_existing_bytes()
    {
        var buffer = new DynamicBuffer();
        buffer.AddData([1, 2, 3], 0, 3);
        buffer.AddData([9, 8, 7, 6, 5], 1, 3);
        Assert.Equal(new byte[] { 1, 2, 3, 8, 7, 6 }, buffer.Span.ToArray());
    }

    [Theory]
    [InlineData(5, 5, 0)]   // start at the source length
    [InlineData(5, 5, 1)]
    [InlineData(5, 3, 3)]   // runs past the end
    [InlineData(5, -1, 2)]  // negative start
    [InlineData(5, 5, -2)]  // range ends before it starts, start outside
    [InlineData(5, 4, -2)]  // negative count inside the source
    [InlineData(0, 0, 0)]   // empty source
    public void Invalid_ranges_leave_the_buffer_unchanged(int sourceLength, int start, int count)
    {
        var buffer = new DynamicBuffer();
        buffer.AddData([1, 2], 0, 2);
        byte[] storage = buffer.data!;
        buffer.AddData(new byte[sourceLength], start, count);
        Assert.Equal(2, buffer.dataCount);
        Assert.Same(storage, buffer.data);
        Assert.Equal(new byte[] { 1, 2 }, buffer.Span.ToArray());
    }

    [Fact]
    public void A_null_source_is_ignored()
    {
        var buffer = new DynamicBuffer();
        buffer.AddData(null, 0, 1);
        Assert.Null(buffer.data);
        Assert.Equal(0, buffer.dataCount);
    }

    [Fact]
    public void Clear_keeps_the_storage_for_the_next_append()
    {
        var buffer = new DynamicBuffer();
        buffer.AddData(new byte[20], 0, 20);
        byte[] storage = buffer.data!;
        buffer.Clear();
        buffer.AddData(new byte[25], 0, 25);
        Assert.Same(storage, buffer.data);
        Assert.Equal(25, buffer.dataCount);
    }

    [Fact]
    public void An_empty_buffer_drops_its_storage_after_300_seconds()
    {
        var buffer = new DynamicBuffer();
        buffer.AddData(new byte[4], 0, 4);
        buffer.Tick(1000);               // holds data: no ageing
        Assert.NotNull(buffer.data);
        buffer.Clear();
        buffer.Tick(299.5f);
        Assert.NotNull(buffer.data);
        buffer.Tick(0.5f);
        Assert.Null(buffer.data);
        buffer.AddData(new byte[4], 0, 4);
        buffer.Clear();
        buffer.Tick(299.9f);             // the countdown starts again from 300
        Assert.NotNull(buffer.data);
    }
}
