using Microsoft.AspNetCore.Http;

namespace Servers.Content;

/// <summary>
/// Response body that applies the cut and stall switches to the bytes written through it: it lets
/// <c>cutAfter</c> bytes through and then drops the connection, pauses once after the stall rule's bytes, and
/// paces the body to the rate rule.
/// </summary>
internal sealed class FaultStream(HttpContext context, Stream inner, long cutAfter, ContentFaults.StallRule? stall,
    ContentFaults.RateRule? rate) : Stream
{
    private const int SliceMilliseconds = 10;

    private readonly long _started = System.Diagnostics.Stopwatch.GetTimestamp();
    private long _written;
    private bool _stalled;

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => _written; set => throw new NotSupportedException(); }

    public override void Flush() => inner.Flush();
    public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) =>
        WriteAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        while (!buffer.IsEmpty)
        {
            if (stall is not null && !_stalled && _written + buffer.Length >= stall.AfterBytes)
            {
                int before = (int)(stall.AfterBytes - _written);
                await inner.WriteAsync(buffer[..before], cancellationToken);
                _written += before;
                buffer = buffer[before..];
                // Flushing sends the headers and the bytes so far, so the client sees a live, silent transfer.
                await inner.FlushAsync(cancellationToken);
                _stalled = true;
                await Task.Delay(stall.Duration, context.RequestAborted);
                continue;
            }
            if (cutAfter >= 0 && _written >= cutAfter)
            {
                await inner.FlushAsync(cancellationToken);
                context.Abort();
                throw new OperationCanceledException("body cut by fault switch");
            }
            int slice = buffer.Length;
            if (cutAfter >= 0)
            {
                slice = (int)Math.Min(slice, cutAfter - _written);
            }

            if (rate is not null)
            {
                await PaceAsync(cancellationToken);
                slice = (int)Math.Min(slice, Math.Max(1, rate.BytesPerSecond * SliceMilliseconds / 1000));
            }
            await inner.WriteAsync(buffer[..slice], cancellationToken);
            _written += slice;
            buffer = buffer[slice..];
            if (rate is not null)
            {
                await inner.FlushAsync(cancellationToken);
            }
        }
    }

    // Waits until the bytes written so far are due at the configured rate.
    private async Task PaceAsync(CancellationToken cancellationToken)
    {
        double due = (double)_written / rate!.BytesPerSecond;
        TimeSpan ahead = TimeSpan.FromSeconds(due) - System.Diagnostics.Stopwatch.GetElapsedTime(_started);
        if (ahead > TimeSpan.Zero)
        {
            await Task.Delay(ahead, cancellationToken);
        }
    }
}
