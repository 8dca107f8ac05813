using LuaBridge;

namespace cs;

/// <summary>
/// A handler for scripts: a Lua function with an optional self table for the message, and another pair
/// for the time-out. The handler owns these references and disposes them when they are replaced or it
/// is released; a function replaced while it runs is disposed when it returns.
/// </summary>
public sealed class MessageHandlerLua : MessageHandlerBase
{
    private LuaFunction? m_onMsgReceived;
    private LuaTable? m_receivedSelfTable;
    /// <summary>The received function while it runs (it is disposed only after it returns).</summary>
    private LuaFunction? m_receivedCalling;
    private LuaFunction? m_onMsgTimeout;
    private LuaTable? m_timeoutSelfTable;
    private LuaFunction? m_timeoutCalling;

    public LuaFunction? onMsgReceived => m_onMsgReceived;
    public LuaFunction? onMsgTimeout => m_onMsgTimeout;

    public void SetReceivedCallback(LuaFunction? a_func, LuaTable? a_self)
    {
        LuaSlot.Replace(ref m_onMsgReceived, a_func, keep: m_receivedCalling);
        LuaSlot.Replace(ref m_receivedSelfTable, a_self);
    }

    public void SetTimeoutCallback(LuaFunction? a_func, LuaTable? a_self)
    {
        LuaSlot.Replace(ref m_onMsgTimeout, a_func, keep: m_timeoutCalling);
        LuaSlot.Replace(ref m_timeoutSelfTable, a_self);
    }

    public override void HandleMessageReceived(byte[] a_data, int a_nLength)
    {
        LuaFunction? func = m_onMsgReceived;
        if (func == null || !func.IsAlive)
        {
            return;
        }

        m_receivedCalling = func;
        try
        {
            using LuaCall call = func.BeginCall();
            if (m_receivedSelfTable != null)
            {
                call.Push(m_receivedSelfTable);
            }

            call.Push(m_nCmd);
            call.Push(new ReadOnlySpan<byte>(a_data, 0, a_nLength));
            call.Invoke();
        }
        finally
        {
            m_receivedCalling = null;
            if (!ReferenceEquals(m_onMsgReceived, func))
            {
                func.Dispose();
            }
        }
    }

    public override void HandleMessageTimeout()
    {
        LuaFunction? func = m_onMsgTimeout;
        if (func == null || !func.IsAlive)
        {
            return;
        }

        m_timeoutCalling = func;
        try
        {
            using LuaCall call = func.BeginCall();
            if (m_timeoutSelfTable != null)
            {
                call.Push(m_timeoutSelfTable);
            }

            call.Push(m_nCmd);
            call.Invoke();
        }
        finally
        {
            m_timeoutCalling = null;
            if (!ReferenceEquals(m_onMsgTimeout, func))
            {
                func.Dispose();
            }
        }
    }

    protected internal override void _OnClear()
    {
        SetReceivedCallback(null, null);
        SetTimeoutCallback(null, null);
    }

}
