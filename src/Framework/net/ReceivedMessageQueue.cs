namespace cs;

/// <summary>
/// Received messages on their way from the receive thread to the main thread: pooled records, filled
/// under one lock and handed out in arrival order by <see cref="Dispatch"/>. Messages of any socket
/// generation other than the accepted one are dropped, so a released socket cannot deliver late.
/// </summary>
public sealed class ReceivedMessageQueue
{
    /// <summary>Record storage above this is dropped on release, so one huge message does not keep
    /// its memory in the pool for good.</summary>
    private const int KeepCapacity = Socket.ReceiveAreaSize;

    private readonly object m_lockerForMsgQueue = new();
    private readonly Queue<SocketMessage> m_queueMessages = new();
    private readonly ObjectPool<SocketMessage> m_messagePool = new(null, null, null);
    /// <summary>Main thread only: taken from the shared queue, not yet dispatched.</summary>
    private readonly Queue<SocketMessage> m_dispatching = new();
    private int m_nAcceptGeneration;

    /// <summary>Accepts messages of this generation only from now on (0: none).</summary>
    public void Accept(int a_nGeneration)
    {
        lock (m_lockerForMsgQueue)
        {
            m_nAcceptGeneration = a_nGeneration;
        }
    }

    /// <summary>Receive thread: copies one body into a pooled record and queues it.</summary>
    public void Add(int a_nGeneration, int a_nCmd, ReadOnlySpan<byte> a_body)
    {
        lock (m_lockerForMsgQueue)
        {
            if (a_nGeneration != m_nAcceptGeneration)
            {
                return;
            }

            SocketMessage msg = m_messagePool.Get();
            msg.cmd = a_nCmd;
            msg.data.Clear();
            msg.data.Reserve(a_body.Length);
            msg.data.Append(a_body);
            m_queueMessages.Enqueue(msg);
        }
    }

    /// <summary>
    /// Main thread: hands every queued message to the dispatcher in order. If a handler throws, the
    /// exception leaves here and the messages behind it wait for the next call.
    /// </summary>
    public void Dispatch(Action<SocketMessage> a_dispatch, Func<bool> a_keepGoing)
    {
        lock (m_lockerForMsgQueue)
        {
            while (m_queueMessages.Count > 0)
            {
                m_dispatching.Enqueue(m_queueMessages.Dequeue());
            }
        }
        while (m_dispatching.Count > 0 && a_keepGoing())
        {
            SocketMessage msg = m_dispatching.Dequeue();
            try
            {
                a_dispatch(msg);
            }
            finally
            {
                Recycle(msg);
            }
        }
    }

    /// <summary>Drops every queued message (the socket they came from is gone).</summary>
    public void Discard()
    {
        lock (m_lockerForMsgQueue)
        {
            while (m_queueMessages.Count > 0)
            {
                RecycleLocked(m_queueMessages.Dequeue());
            }

            while (m_dispatching.Count > 0)
            {
                RecycleLocked(m_dispatching.Dequeue());
            }
        }
    }

    private void Recycle(SocketMessage a_msg)
    {
        lock (m_lockerForMsgQueue)
        {
            RecycleLocked(a_msg);
        }
    }

    private void RecycleLocked(SocketMessage a_msg)
    {
        if (a_msg.data.capacity > KeepCapacity)
        {
            a_msg.data.DropStorage();
        }
        else
        {
            a_msg.data.Clear();
        }

        m_messagePool.Release(a_msg);
    }
}
