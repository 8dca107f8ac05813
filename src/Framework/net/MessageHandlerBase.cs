namespace cs;

/// <summary>
/// A handler for one command id: permanent (<see cref="keepWait"/>) or a one-shot wait with an optional
/// time limit and a waiting screen. Handlers are pooled by the socket manager.
/// </summary>
public abstract class MessageHandlerBase
{
    public bool keepWait;
    public bool isModal;
    internal int m_nCmd = -1;
    internal float m_fTimeLimit;
    internal float m_fCurrentWaitTime;
    internal int m_nGroupID;

    /// <summary>Calls of this handler now running; a handler is not pooled while it is being called.</summary>
    internal int m_nCallDepth;
    /// <summary>Removed while being called: pooled when the call returns.</summary>
    internal bool m_bReleasePending;

    public int cmd => m_nCmd;
    public float timeLimit => m_fTimeLimit;
    public float currentWaitTime => m_fCurrentWaitTime;
    public int groupID => m_nGroupID;

    /// <summary>The body is bytes 0 … a_nLength − 1 of a_data (the array may be longer).</summary>
    public abstract void HandleMessageReceived(byte[] a_data, int a_nLength);

    public abstract void HandleMessageTimeout();

    /// <summary>Releases the callbacks (and any script references they hold).</summary>
    protected internal abstract void _OnClear();

    public void Clear()
    {
        m_nCmd = -1;
        m_fTimeLimit = 0;
        m_fCurrentWaitTime = 0;
        m_nGroupID = 0;
    }
}
