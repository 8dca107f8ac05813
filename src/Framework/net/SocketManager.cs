using LuaBridge;

namespace cs;

/// <summary>
/// Owns the connections (one per server type) and the message handlers (at most one per command id,
/// whichever connection delivers it). Ticked once per frame: ticks every connection, which dispatches
/// its received messages through <see cref="HandleMsg"/>, then ages the timed waits.
/// </summary>
/// <remarks>
/// A one-shot handler leaves the handler map before its callback runs, so the callback (or a time-out)
/// may register a new handler or wait again for the same id. A handler is returned to its pool only
/// when no call of it is running; releasing drops its callbacks and script references.
/// Main thread only. No per-message allocation on the engine-handler path.
/// </remarks>
[LuaClass("cs.SocketManager")]
public sealed class SocketManager : Singleton<SocketManager>, IUpdate
{
    private Dictionary<int, Socket>? m_dictSocket;
    private readonly Dictionary<int, MessageHandlerBase> m_dictMsgHandlers = new();
    private readonly Dictionary<int, ScriptConnectionCallbacks> m_scriptCallbacks = new();
    private ObjectPool<MessageHandlerNormal> m_poolMsgHandlerNormal = null!;
    private ObjectPool<MessageHandlerLua> m_poolMsgHandlerLua = null!;
    private readonly Action<SocketMessage> m_handleMsg;

    [LuaIgnore]
    public SocketManager()
    {
        m_handleMsg = HandleMsg;
    }

    protected override void _Initialize()
    {
        m_dictSocket = new Dictionary<int, Socket>();
        m_poolMsgHandlerNormal = new ObjectPool<MessageHandlerNormal>(null, ResetOnRelease, null);
        m_poolMsgHandlerLua = new ObjectPool<MessageHandlerLua>(null, ResetOnRelease, null);
    }

    private static void ResetOnRelease(MessageHandlerBase a_handler)
    {
        a_handler._OnClear();
        a_handler.Clear();
        a_handler.keepWait = false;
        a_handler.isModal = false;
        a_handler.m_bReleasePending = false;
    }

    /// <summary>
    /// Closes every connection. Handlers are released too: their script references belong to a Lua
    /// state that is closed at shut-down, and a fresh manager must not dispatch to them.
    /// </summary>
    protected override void _Clear()
    {
        if (m_dictSocket != null)
        {
            foreach (Socket socket in m_dictSocket.Values)
            {
                socket.Close();
                Logger.LogEx(NetLog.Net, "关闭socket{0}", socket.serverType);
            }
            m_dictSocket.Clear();
            m_dictSocket = null;
        }
        foreach (ScriptConnectionCallbacks callbacks in m_scriptCallbacks.Values)
        {
            callbacks.Dispose();
        }

        m_scriptCallbacks.Clear();

        List<MessageHandlerBase> handlers = ListPool<MessageHandlerBase>.Get();
        handlers.AddRange(m_dictMsgHandlers.Values);
        m_dictMsgHandlers.Clear();
        foreach (MessageHandlerBase handler in handlers)
        {
            Release(handler);
        }

        ListPool<MessageHandlerBase>.Release(handlers);
        m_poolMsgHandlerNormal.Clear();
        m_poolMsgHandlerLua.Clear();
    }

    // ---------------------------------------------------------------- connections

    internal Socket? GetSocket(int a_serverType) =>
        m_dictSocket != null && m_dictSocket.TryGetValue(a_serverType, out Socket? s) ? s : null;

    internal int handlerCount => m_dictMsgHandlers.Count;

    internal MessageHandlerBase? GetHandler(int a_nCmd) => m_dictMsgHandlers.GetValueOrDefault(a_nCmd);

    private Socket GetOrCreateSocket(int a_serverType)
    {
        m_dictSocket ??= new Dictionary<int, Socket>();
        if (!m_dictSocket.TryGetValue(a_serverType, out Socket? socket))
        {
            socket = new Socket(a_serverType, m_handleMsg);
            // Even without a script callback, the result of a modal connect closes its waiting screen.
            socket.onConnectSuccess = ConnectWrapper(socket, null, true);
            socket.onConnectFail = ConnectWrapper(socket, null, false);
            m_dictSocket[a_serverType] = socket;
        }
        return socket;
    }

    public void ConnectSocket(int a_serverType, string? a_addr, bool a_bDomainName, int a_port, bool a_bModal)
    {
        if (a_port <= 0 || string.IsNullOrEmpty(a_addr))
        {
            Logger.Error("socket{0}的地址或端口无效", a_serverType);
            return;
        }
        Socket socket = GetOrCreateSocket(a_serverType);
        socket.Close();
        socket.Connect(a_addr, a_bDomainName, a_port, false, a_bModal);
    }

    public void ReconnectSocket(int a_serverType) => GetSocket(a_serverType)?.Reconnect();

    public void RemoveSocket(int a_serverType)
    {
        Socket? socket = GetSocket(a_serverType);
        if (socket == null)
        {
            return;
        }

        socket.Close();
        m_dictSocket!.Remove(a_serverType);
        if (m_scriptCallbacks.Remove(a_serverType, out ScriptConnectionCallbacks? callbacks))
        {
            callbacks.Dispose();
        }
    }

    [LuaIgnore]
    public void SendMsg(int a_serverType, int a_nCmd, object? msg)
    {
        Socket? socket = GetSocket(a_serverType);
        if (socket == null)
        {
            Logger.Error("2socket 发送lua消息{0}失败，服务器类型{1}不存在", a_nCmd, a_serverType);
            return;
        }
        socket.SendMsg(a_nCmd, msg);
    }

    [LuaIgnore]
    public void SendMsg<T>(int a_serverType, int a_nCmd, T msg)
    {
        Socket? socket = GetSocket(a_serverType);
        if (socket == null)
        {
            Logger.Error("1socket 发送lua消息{0}失败，服务器类型{1}不存在", a_nCmd, a_serverType);
            return;
        }
        socket.SendMsg(a_nCmd, msg);
    }

    /// <summary>Sends <see cref="CSNetData.data"/> with the id; the connection sends one such packet per frame.</summary>
    public void SendLuaMessage(int a_serverType, int a_nCmd)
    {
        Socket? socket = GetSocket(a_serverType);
        if (socket == null)
        {
            Logger.Error("SendLuaMessagesocket 发送lua消息{0}失败，服务器类型{1}不存在", a_nCmd, a_serverType);
            return;
        }
        socket.SendLuaMessage(a_nCmd);
    }

    // ---------------------------------------------------------------- connection callbacks

    [LuaIgnore]
    public void SetConnectCallback(int a_serverType, Action<int, bool>? a_callback)
    {
        Socket socket = GetOrCreateSocket(a_serverType);
        ScriptConnectionCallbacks callbacks = ScriptCallbacks(a_serverType);
        LuaSlot.Replace(ref callbacks.connect, null);
        socket.onConnectSuccess = ConnectWrapper(socket, a_callback, true);
        socket.onConnectFail = ConnectWrapper(socket, a_callback, false);
    }

    [LuaIgnore]
    public void SetDisconnectCallback(int a_serverType, Action<int>? a_callback)
    {
        Socket socket = GetOrCreateSocket(a_serverType);
        ScriptConnectionCallbacks callbacks = ScriptCallbacks(a_serverType);
        LuaSlot.Replace(ref callbacks.disconnect, null);
        socket.onDisconnect = TypeWrapper(a_serverType, a_callback);
    }

    [LuaIgnore]
    public void SetReconnectSuccessCallback(int a_serverType, Action<int>? a_callback)
    {
        Socket socket = GetOrCreateSocket(a_serverType);
        ScriptConnectionCallbacks callbacks = ScriptCallbacks(a_serverType);
        LuaSlot.Replace(ref callbacks.reconnectSuccess, null);
        socket.onReconnectSuccess = TypeWrapper(a_serverType, a_callback);
    }

    [LuaIgnore]
    public void SetReconnectFailCallback(int a_serverType, Action<int>? a_callback)
    {
        Socket socket = GetOrCreateSocket(a_serverType);
        ScriptConnectionCallbacks callbacks = ScriptCallbacks(a_serverType);
        LuaSlot.Replace(ref callbacks.reconnectFail, null);
        socket.onReconnectFail = TypeWrapper(a_serverType, a_callback);
    }

    /// <summary>The script's callback receives (server type, success).</summary>
    public void SetConnectCallbackLua(int a_serverType, LuaFunction? a_func)
    {
        Socket socket = GetOrCreateSocket(a_serverType);
        ScriptConnectionCallbacks callbacks = ScriptCallbacks(a_serverType);
        LuaSlot.Replace(ref callbacks.connect, a_func);
        Action<int, bool>? call = IsEmpty(a_func) ? null : (type, ok) => a_func!.Call(type, ok);
        socket.onConnectSuccess = ConnectWrapper(socket, call, true);
        socket.onConnectFail = ConnectWrapper(socket, call, false);
    }

    public void SetDisconnectCallbackLua(int a_serverType, LuaFunction? a_func)
    {
        Socket socket = GetOrCreateSocket(a_serverType);
        ScriptConnectionCallbacks callbacks = ScriptCallbacks(a_serverType);
        LuaSlot.Replace(ref callbacks.disconnect, a_func);
        socket.onDisconnect = LuaTypeWrapper(a_serverType, a_func);
    }

    public void SetReconnectSuccessCallbackLua(int a_serverType, LuaFunction? a_func)
    {
        Socket socket = GetOrCreateSocket(a_serverType);
        ScriptConnectionCallbacks callbacks = ScriptCallbacks(a_serverType);
        LuaSlot.Replace(ref callbacks.reconnectSuccess, a_func);
        socket.onReconnectSuccess = LuaTypeWrapper(a_serverType, a_func);
    }

    public void SetReconnectFailCallbackLua(int a_serverType, LuaFunction? a_func)
    {
        Socket socket = GetOrCreateSocket(a_serverType);
        ScriptConnectionCallbacks callbacks = ScriptCallbacks(a_serverType);
        LuaSlot.Replace(ref callbacks.reconnectFail, a_func);
        socket.onReconnectFail = LuaTypeWrapper(a_serverType, a_func);
    }

    private static bool IsEmpty(LuaFunction? a_func) => a_func == null || !a_func.IsAlive;

    private static Action ConnectWrapper(Socket a_socket, Action<int, bool>? a_callback, bool a_bSuccess) => () =>
    {
        if (a_socket.bModal && a_socket.modalUICount > 0)
        {
            SocketEvents.Close(string.Format(a_bSuccess ? "socket:{0} connect success" : "socket:{0} connect fail", a_socket.serverType));
            a_socket.modalUICount--;
        }
        a_callback?.Invoke(a_socket.serverType, a_bSuccess);
    };

    private static Action? TypeWrapper(int a_serverType, Action<int>? a_callback) =>
        a_callback == null ? null : () => a_callback(a_serverType);

    private static Action? LuaTypeWrapper(int a_serverType, LuaFunction? a_func) =>
        IsEmpty(a_func) ? null : () => a_func!.Call(a_serverType);

    private ScriptConnectionCallbacks ScriptCallbacks(int a_serverType)
    {
        if (!m_scriptCallbacks.TryGetValue(a_serverType, out ScriptConnectionCallbacks? callbacks))
        {
            callbacks = new ScriptConnectionCallbacks();
            m_scriptCallbacks[a_serverType] = callbacks;
        }
        return callbacks;
    }

    /// <summary>The script functions behind one connection's callbacks; owned, disposed when replaced.</summary>
    private sealed class ScriptConnectionCallbacks : IDisposable
    {
        public LuaFunction? connect, disconnect, reconnectSuccess, reconnectFail;

        public void Dispose()
        {
            LuaSlot.Dispose(ref connect);
            LuaSlot.Dispose(ref disconnect);
            LuaSlot.Dispose(ref reconnectSuccess);
            LuaSlot.Dispose(ref reconnectFail);
        }
    }

    // ---------------------------------------------------------------- handlers

    /// <summary>A permanent handler for the id; replaces any handler (closing its waiting screen).</summary>
    [LuaIgnore]
    public void RegisterMsgHandler(int a_nCmd, Action<int, byte[], int>? a_onReceived)
    {
        _RemoveMsgHandler(a_nCmd);
        MessageHandlerNormal handler = m_poolMsgHandlerNormal.Get();
        handler.m_nCmd = a_nCmd;
        handler.onMsgReceived = a_onReceived;
        handler.keepWait = true;
        handler.isModal = false;
        _AddMsgHandler(handler);
    }

    public void RegisterMsgHandler(int a_nCmd, LuaFunction? a_onReceived, LuaTable? a_self, int a_nGroupID = 0)
    {
        _RemoveMsgHandler(a_nCmd);
        MessageHandlerLua handler = m_poolMsgHandlerLua.Get();
        handler.m_nCmd = a_nCmd;
        handler.SetReceivedCallback(a_onReceived, a_self);
        handler.keepWait = true;
        handler.isModal = false;
        handler.m_nGroupID = a_nGroupID;
        _AddMsgHandler(handler);
    }

    public void UnRegisterMsgHandler(int a_nCmd) => _RemoveMsgHandler(a_nCmd);

    /// <summary>Removes every handler of the group. Group 0 is also the group of every framework
    /// handler and of every script wait.</summary>
    public void UnRegisterMsgHandlers(int a_nGroupID)
    {
        List<MessageHandlerBase> group = ListPool<MessageHandlerBase>.Get();
        foreach (MessageHandlerBase handler in m_dictMsgHandlers.Values)
        {
            if (handler.m_nGroupID == a_nGroupID)
            {
                group.Add(handler);
            }
        }
        foreach (MessageHandlerBase handler in group)
        {
            if (handler.isModal)
            {
                SocketEvents.Close(string.Format("UnRegisterMsgHandlers groupID:{0} msgID:{1} ", a_nGroupID, handler.m_nCmd));
                handler.isModal = false;
            }
            m_dictMsgHandlers.Remove(handler.m_nCmd);
            Release(handler);
        }
        ListPool<MessageHandlerBase>.Release(group);
    }

    /// <summary>Waits once for the id with a waiting screen; a limit of 0 or less never times out.</summary>
    [LuaIgnore]
    public void WaitMsg(int a_nCmd, Action<int, byte[], int>? a_onReceived, float a_fTimeOut, Action<int>? a_onTimeOut)
    {
        if (RefuseSecondWait(a_nCmd))
        {
            return;
        }

        MessageHandlerNormal handler = m_poolMsgHandlerNormal.Get();
        handler.m_nCmd = a_nCmd;
        handler.onMsgReceived = a_onReceived;
        handler.m_fTimeLimit = a_fTimeOut;
        handler.onMsgTimeout = a_onTimeOut;
        handler.keepWait = false;
        handler.isModal = true;
        _AddMsgHandler(handler);
    }

    public void WaitMsg(int a_nCmd, LuaFunction? a_onReceived, LuaTable? a_receivedSelf, float a_fTimeOut,
        LuaFunction? a_onTimeOut, LuaTable? a_timeoutSelf)
    {
        if (RefuseSecondWait(a_nCmd))
        {
            // The refused references were handed over to us: nothing else will release them.
            a_onReceived?.Dispose();
            a_receivedSelf?.Dispose();
            a_onTimeOut?.Dispose();
            a_timeoutSelf?.Dispose();
            return;
        }
        MessageHandlerLua handler = m_poolMsgHandlerLua.Get();
        handler.m_nCmd = a_nCmd;
        handler.SetReceivedCallback(a_onReceived, a_receivedSelf);
        handler.m_fTimeLimit = a_fTimeOut;
        handler.SetTimeoutCallback(a_onTimeOut, a_timeoutSelf);
        handler.keepWait = false;
        handler.isModal = true;
        _AddMsgHandler(handler);
    }

    private bool RefuseSecondWait(int a_nCmd)
    {
        if (!m_dictMsgHandlers.ContainsKey(a_nCmd))
        {
            return false;
        }

        Logger.Error("等待消息错误，消息{0}已经存在消息处理", a_nCmd);
        return true;
    }

    public void CancelWaitMsg(int a_nCmd) => _RemoveMsgHandler(a_nCmd);

    public void CancelAllWaitMsg()
    {
        List<MessageHandlerBase> modal = ListPool<MessageHandlerBase>.Get();
        foreach (MessageHandlerBase handler in m_dictMsgHandlers.Values)
        {
            if (handler.isModal)
            {
                modal.Add(handler);
            }
        }
        foreach (MessageHandlerBase handler in modal)
        {
            _RemoveMsgHandler(handler.m_nCmd);
        }

        ListPool<MessageHandlerBase>.Release(modal);
    }

    private void _AddMsgHandler(MessageHandlerBase a_handler)
    {
        m_dictMsgHandlers[a_handler.m_nCmd] = a_handler;
        if (a_handler.isModal)
        {
            SocketEvents.Open(string.Format("wait socket msg:{0}", a_handler.m_nCmd));
        }
    }

    private void _RemoveMsgHandler(int a_nCmd)
    {
        if (!m_dictMsgHandlers.Remove(a_nCmd, out MessageHandlerBase? handler))
        {
            return;
        }

        CloseWaitScreen(handler);
        Release(handler);
    }

    private static void CloseWaitScreen(MessageHandlerBase a_handler)
    {
        if (!a_handler.isModal)
        {
            return;
        }

        SocketEvents.Close(string.Format("cancel socket msg:{0}", a_handler.m_nCmd));
        a_handler.isModal = false;
    }

    /// <summary>Takes a one-shot handler out of the map (closing its screen) before it is called.</summary>
    private void Detach(MessageHandlerBase a_handler)
    {
        m_dictMsgHandlers.Remove(a_handler.m_nCmd);
        CloseWaitScreen(a_handler);
        a_handler.m_bReleasePending = true;
    }

    private void Release(MessageHandlerBase a_handler)
    {
        if (a_handler.m_nCallDepth > 0)
        {
            a_handler.m_bReleasePending = true;
            return;
        }
        if (a_handler is MessageHandlerLua lua)
        {
            m_poolMsgHandlerLua.Release(lua);
        }
        else
        {
            m_poolMsgHandlerNormal.Release((MessageHandlerNormal)a_handler);
        }
    }

    private void EndCall(MessageHandlerBase a_handler)
    {
        a_handler.m_nCallDepth--;
        if (a_handler.m_nCallDepth == 0 && a_handler.m_bReleasePending)
        {
            Release(a_handler);
        }
    }

    /// <summary>Dispatches one received message to the handler for its id; no handler: dropped.</summary>
    public void HandleMsg(SocketMessage a_msg)
    {
        if (!m_dictMsgHandlers.TryGetValue(a_msg.cmd, out MessageHandlerBase? handler))
        {
            return;
        }

        if (!handler.keepWait)
        {
            Detach(handler);
        }

        handler.m_nCallDepth++;
        try
        {
            handler.HandleMessageReceived(a_msg.data.data ?? [], a_msg.data.dataCount);
        }
        finally
        {
            EndCall(handler);
        }
    }

    public void Tick(float a_fElapsed)
    {
        if (m_dictSocket != null && m_dictSocket.Count > 0)
        {
            List<Socket> sockets = ListPool<Socket>.Get();
            try
            {
                sockets.AddRange(m_dictSocket.Values);
                foreach (Socket socket in sockets)
                {
                    socket.Tick(a_fElapsed);
                }
            }
            finally
            {
                ListPool<Socket>.Release(sockets);
            }
        }

        if (m_dictMsgHandlers.Count == 0)
        {
            return;
        }

        List<MessageHandlerBase> handlers = ListPool<MessageHandlerBase>.Get();
        try
        {
            handlers.AddRange(m_dictMsgHandlers.Values);
            foreach (MessageHandlerBase handler in handlers)
            {
                if (handler.m_fTimeLimit <= 0)
                {
                    continue;
                }
                // Skip handlers that an earlier callback of this loop removed or replaced.
                if (!m_dictMsgHandlers.TryGetValue(handler.m_nCmd, out MessageHandlerBase? current) || current != handler)
                {
                    continue;
                }

                handler.m_fCurrentWaitTime += a_fElapsed;
                if (handler.m_fTimeLimit > handler.m_fCurrentWaitTime)
                {
                    continue;
                }

                if (!handler.keepWait)
                {
                    Detach(handler);
                }

                handler.m_nCallDepth++;
                try
                {
                    handler.HandleMessageTimeout();
                }
                finally
                {
                    EndCall(handler);
                }
            }
        }
        finally
        {
            ListPool<MessageHandlerBase>.Release(handlers);
        }
    }
}
