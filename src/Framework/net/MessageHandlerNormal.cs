namespace cs;

/// <summary>A handler for framework code: plain delegates.</summary>
public sealed class MessageHandlerNormal : MessageHandlerBase
{
    /// <summary>(command id, body bytes, body length).</summary>
    public Action<int, byte[], int>? onMsgReceived { get; set; }

    /// <summary>(command id).</summary>
    public Action<int>? onMsgTimeout { get; set; }

    public override void HandleMessageReceived(byte[] a_data, int a_nLength) => onMsgReceived?.Invoke(m_nCmd, a_data, a_nLength);

    public override void HandleMessageTimeout() => onMsgTimeout?.Invoke(m_nCmd);

    protected internal override void _OnClear()
    {
        onMsgReceived = null;
        onMsgTimeout = null;
    }
}
