using Microsoft.AspNetCore.Http;

namespace Servers.Content;

/// <summary>
/// Response body that applies the cut and stall switches to the bytes written through it: it lets
/// <c>cutAfter</c> bytes through and then drops the connection, or pauses once after <c>stallAfter</c> bytes.
/// </summary>
internal sealed class FaultStream(HttpContext context, Stream inner, long cutAfter, ContentFaults.StallRule? stall) : Stream
{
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
            if (cutAfter >= 0 && _written + buffer.Length > cutAfter)
            {
                int allowed = (int)(cutAfter - _written);
                await inner.WriteAsync(buffer[..allowed], cancellationToken);
                await inner.FlushAsync(cancellationToken);
                _written += allowed;
                context.Abort();
                throw new OperationCanceledException("body cut by fault switch");
            }
            await inner.WriteAsync(buffer, cancellationToken);
            _written += buffer.Length;
            buffer = ReadOnlyMemory<byte>.Empty;
        }
    }
}
