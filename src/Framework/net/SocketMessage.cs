namespace cs;

/// <summary>One received message: its command id and body. Pooled per connection; the body buffer
/// keeps its storage between uses.</summary>
public sealed class SocketMessage
{
    public int cmd;
    public readonly DynamicBuffer data = new();
}
