using System.Net;
using System.Net.Sockets;
using OsSocket = System.Net.Sockets.Socket;

namespace cs;

/// <summary>
/// One TCP connection to one game server. Completions of the operating system's socket operations run
/// on pool threads and only set flags or queue received messages; <see cref="Tick"/> on the main thread
/// turns them into callbacks and dispatches the messages.
/// </summary>
/// <remarks>
/// Each start of a connection gets a new generation, and so does each release of the socket. Flags
/// carry the generation that raised them and a released socket's completions are ignored, so nothing
/// of an old socket reaches the callbacks of a new one. Each socket owns one outgoing queue with one
/// send in flight; a partial send is completed before the next packet starts.
/// </remarks>
public sealed partial class Socket
{
    public const int ReceiveAreaSize = 1_048_576;
    public const float FirstReconnectDelay = 0.01f;
    public const float NextReconnectDelay = 2f;
    public const int ReconnectAttempts = 3;

    private static readonly byte[] ms_tmp = new byte[1];

    /// <summary>Host name lookup; replaceable so a name that resolves to nothing can be tested.</summary>
    internal static Func<string, IPAddress[]> ResolveHost = Dns.GetHostAddresses;

    private readonly int m_serverType;
    private readonly Action<SocketMessage> m_dispatch;
    private readonly Func<bool> m_keepDispatching;

    private string m_strAddr = "";
    private bool m_bDomain;
    private int m_nPort = -1;

    /// <summary>The current operating-system connection, or null.</summary>
    private Link? m_link;
    /// <summary>Main thread only; bumped by every start and every release.</summary>
    private int m_nGeneration;

    private readonly Queue<sendData> m_queueSend = new();
    private readonly object m_lockerForMsgSend = new();
    private readonly object m_lockerForSendAsync = new();
    private readonly ReceivedMessageQueue m_receivedMessages = new();

    private readonly CompletionFlag m_connectSuccess = new();
    private readonly CompletionFlag m_connectFail = new();
    private readonly CompletionFlag m_disconnected = new();
    private readonly CompletionFlag m_reconnectSuccess = new();
    private readonly CompletionFlag m_reconnectFail = new();

    private float m_fReconnectTime;
    private int m_nReconnectCount;
    private bool m_bValid;
    private int m_nModalUICount;

    /// <param name="a_serverType">The server type this connection serves.</param>
    /// <param name="a_dispatch">Receives every message on the main thread, inside <see cref="Tick"/>.</param>
    public Socket(int a_serverType, Action<SocketMessage> a_dispatch)
    {
        m_serverType = a_serverType;
        m_dispatch = a_dispatch;
        m_keepDispatching = () => m_bValid;
    }

    public bool bModal { get; set; }
    public int serverType => m_serverType;
    public int modalUICount { get => m_nModalUICount; internal set => m_nModalUICount = value; }
    public bool isValid => m_bValid;
    /// <summary>Seconds until the next reconnection attempt; 0 while none is scheduled.</summary>
    internal float reconnectTime => m_fReconnectTime;
    /// <summary>Connection attempts started, first connects and reconnections alike.</summary>
    internal int connectAttempts { get; private set; }
    /// <summary>Receive operations started on all of this connection's sockets.</summary>
    internal int receiveOperations => Volatile.Read(ref m_nReceiveOperations);
    private int m_nReceiveOperations;

    public Action? onConnectSuccess { get; set; }
    public Action? onConnectFail { get; set; }
    public Action? onDisconnect { get; set; }
    public Action? onReconnectSuccess { get; set; }
    public Action? onReconnectFail { get; set; }

    public void Connect(string a_addr, bool a_bDomainName, int a_port, bool a_bReconnect, bool a_bModal)
    {
        m_bValid = true;
        bModal = a_bModal;
        m_fReconnectTime = 0;
        m_nReconnectCount = 0;
        _InitSocket(a_addr, a_bDomainName, a_port, a_bReconnect);
        if (a_bModal)
        {
            SocketEvents.Open(string.Format("connect socket {0} {1} {2} {3}", m_serverType, a_addr, a_bDomainName, a_port));
            m_nModalUICount++;
        }
    }

    /// <summary>Schedules up to three reconnection attempts: the first on the next frame, each
    /// further one two seconds after a failure.</summary>
    public void Reconnect()
    {
        if (!m_bValid)
        {
            return;
        }

        _ClearModalUI();
        _ClearSocket();
        m_fReconnectTime = FirstReconnectDelay;
        m_nReconnectCount = ReconnectAttempts;
        if (bModal)
        {
            SocketEvents.Open(string.Format("socket:{0} reconnect", m_serverType));
            m_nModalUICount++;
        }
        Logger.LogEx(NetLog.Net, "命令重连3次");
    }

    /// <summary>Ends the connection for good: no callback fires afterwards.</summary>
    public void Close()
    {
        m_bValid = false;
        m_fReconnectTime = 0;
        m_nReconnectCount = 0;
        _ClearModalUI();
        _ClearSocket();
    }

    public void Tick(float a_fElapsed)
    {
        if (!m_bValid)
        {
            return;
        }

        if (m_connectSuccess.Consume(m_nGeneration))
        {
            Logger.LogEx(NetLog.Net, "socket{0}:连接成功", m_serverType);
            Invoke(onConnectSuccess, "socket{0}:执行连接成功回调");
        }
        if (!m_bValid)
        {
            return;
        }

        if (m_connectFail.Consume(m_nGeneration))
        {
            Logger.LogEx(NetLog.Net, "socket{0}:连接失败", m_serverType);
            Invoke(onConnectFail, "socket{0}:执行连接失败回调");
        }
        if (!m_bValid)
        {
            return;
        }

        m_receivedMessages.Dispatch(m_dispatch, m_keepDispatching);
        if (!m_bValid)
        {
            return;
        }

        SendOneQueuedScriptPacket();

        if (m_disconnected.Consume(m_nGeneration))
        {
            Logger.LogEx(NetLog.Net, "socket{0}:断线", m_serverType);
            Invoke(onDisconnect, "socket{0}:执行断线回调");
        }
        if (!m_bValid)
        {
            return;
        }

        if (m_reconnectSuccess.Consume(m_nGeneration))
        {
            Logger.LogEx(NetLog.Net, "Socket{0}:重连成功", m_serverType);
            m_fReconnectTime = 0;
            m_nReconnectCount = 0;
            CloseOneModalScreen("reconnect socket{0} success");
            Invoke(onReconnectSuccess, "socket{0}:执行重连成功回调");
        }
        if (!m_bValid)
        {
            return;
        }

        if (m_reconnectFail.Consume(m_nGeneration))
        {
            Logger.LogEx(NetLog.Net, "socket{0}:重连失败", m_serverType);
            if (m_nReconnectCount <= 0)
            {
                Logger.LogEx(NetLog.Net, "socket{0}:重连全部失败", m_serverType);
                CloseOneModalScreen("reconnect socket{0} failed");
                Invoke(onReconnectFail, "socket{0}:执行重连失败回调");
            }
            else
            {
                _ClearSocket();
                m_fReconnectTime = NextReconnectDelay;
            }
        }
        if (!m_bValid)
        {
            return;
        }

        if (m_fReconnectTime > 0)
        {
            m_fReconnectTime -= a_fElapsed;
            // At or below zero: a timer that lands exactly on 0 must still fire.
            if (m_fReconnectTime <= 0)
            {
                m_fReconnectTime = 0;
                m_nReconnectCount--;
                Logger.LogEx(NetLog.Net, "socket{0}:执行重连", m_serverType);
                _InitSocket(m_strAddr, m_bDomain, m_nPort, true);
            }
        }
    }

    private void Invoke(Action? a_callback, string a_strLog)
    {
        if (a_callback == null)
        {
            return;
        }

        Logger.LogEx(NetLog.Net, a_strLog, m_serverType);
        a_callback();
    }

    private void CloseOneModalScreen(string a_strFormat)
    {
        if (!bModal || m_nModalUICount <= 0)
        {
            return;
        }

        SocketEvents.Close(string.Format(a_strFormat, m_serverType));
        m_nModalUICount--;
    }

    /// <summary>Closes every waiting screen this connection opened.</summary>
    internal void _ClearModalUI()
    {
        for (int i = 0; i < m_nModalUICount; i++)
        {
            SocketEvents.Close(string.Format("socket{0} clear modal ui", m_serverType));
        }

        m_nModalUICount = 0;
    }

    /// <summary>Sends a framework message at once (it goes out behind any packet already in flight).</summary>
    public void SendMsg(int a_nCmd, object? msg)
    {
        Link? link = m_link;
        if (link == null)
        {
            Logger.Error("发送消息{0}失败，websocket无连接", a_nCmd);
            return;
        }
        byte[]? body = CSPacket.Serialize(msg);
        Logger.LogDebugEx(NetLog.Common, "SendMsg------------------>2");
        SendPacked(link, a_nCmd, body);
    }

    public void SendMsg<T>(int a_nCmd, T msg)
    {
        Link? link = m_link;
        if (link == null)
        {
            Logger.Error("发送消息{0}失败，websocket无连接", a_nCmd);
            return;
        }
        byte[]? body = CSPacket.Serialize(msg);
        Logger.LogDebugEx(NetLog.Common, "SendMsg------------------>1");
        SendPacked(link, a_nCmd, body);
    }

    /// <summary>Packs <see cref="CSNetData.data"/> (null: an empty body) and queues it; <see cref="Tick"/>
    /// sends one queued script packet per frame.</summary>
    public void SendLuaMessage(int a_nCmd)
    {
        lock (m_lockerForSendAsync)
        {
            if (m_link == null)
            {
                Logger.Error("发送lua消息{0}失败，socket{1}并没有连接", a_nCmd, m_serverType);
                return;
            }
            Logger.LogEx(NetLog.Common, "SendLuaMessage------------------>2");
            DynamicBuffer? packet = Pack(a_nCmd, CSNetData.data);
            if (packet == null)
            {
                return;
            }

            lock (m_lockerForMsgSend)
            {
                m_queueSend.Enqueue(new sendData(packet, a_nCmd, m_link.generation));
            }
        }
    }

    internal int queuedScriptPacketCount
    {
        get
        {
            lock (m_lockerForMsgSend)
            {
                return m_queueSend.Count;
            }
        }
    }

    private void SendOneQueuedScriptPacket()
    {
        sendData next;
        lock (m_lockerForMsgSend)
        {
            if (m_queueSend.Count == 0)
            {
                return;
            }

            next = m_queueSend.Dequeue();
        }
        Link? link = m_link;
        if (link == null || link.generation != next.generation)
        {
            // Packed for a socket that has been released since: it belongs to that session.
            Logger.LogEx(NetLog.Net, "socket{0}:丢弃旧连接的lua消息{1}", m_serverType, next.cmd);
            return;
        }
        link.Enqueue(next.cmd, next.sendBytes);
    }

    private void SendPacked(Link a_link, int a_nCmd, byte[]? a_body)
    {
        DynamicBuffer? packet = Pack(a_nCmd, a_body);
        if (packet == null)
        {
            return;
        }

        a_link.Enqueue(a_nCmd, packet);
    }

    private DynamicBuffer? Pack(int a_nCmd, byte[]? a_body)
    {
        DynamicBuffer? packet = PacketHeader.Pack(a_nCmd, a_body);
        if (packet == null)
        {
            return null;
        }

        if (NetLog.NetEnabled)
        {
            Logger.LogEx(NetLog.Net, "发送消息:{0} 长度：{1} 包头：{2}", a_nCmd, packet.dataCount - PacketHeader.Size,
                Convert.ToBase64String(packet.data!, 0, PacketHeader.Size));
        }

        return packet;
    }

    /// <summary>Connection test: a zero-byte non-blocking send.</summary>
    public bool isConnected
    {
        get
        {
            OsSocket? os = m_link?.socket;
            if (os == null)
            {
                return false;
            }

            bool blocking = true;
            try
            {
                blocking = os.Blocking;
                os.Blocking = false;
                os.Send(ms_tmp, 0, 0, SocketFlags.None);
                Logger.Error("判断socket是否连接，没有异常");
                return true;
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.WouldBlock)
            {
                Logger.Error("SocketError.WouldBlock");
                return true;
            }
            catch (SocketException e)
            {
                Logger.Error("判断socket是否连,error:{0}", e.NativeErrorCode);
                return false;
            }
            catch (ArgumentNullException e)
            {
                Logger.Error("判断socket是否连接，ArgumentNullException {0}", e.Message);
                return false;
            }
            catch (ObjectDisposedException e)
            {
                Logger.Error("判断socket是否连接，ObjectDisposedException {0}", e.Message);
                return false;
            }
            finally
            {
                try
                { os.Blocking = blocking; }
                catch (ObjectDisposedException) { }
            }
        }
    }

    private void _InitSocket(string a_addr, bool a_bDomainName, int a_port, bool a_bReconnect)
    {
        if (m_link != null)
        {
            return;
        }

        Logger.LogEx(NetLog.Net, "socket连接, 服务器类型{0}  addr:{1}  isdomain:{2} port:{3} isReconnect:{4}",
            m_serverType, a_addr, a_bDomainName, a_port, a_bReconnect);
        int generation = ++m_nGeneration;
        connectAttempts++;
        try
        {
            IPAddress address;
            if (a_bDomainName)
            {
                IPAddress[] found = ResolveHost(a_addr);
                if (found.Length == 0)
                {
                    // A name without an address is a failed attempt like any other, so the callbacks
                    // and the waiting screen still get their answer.
                    Logger.Error("连接socket失败，无法解析地址{0}", a_addr);
                    RaiseFailed(a_bReconnect, generation);
                    return;
                }
                address = found[0];
            }
            else
            {
                address = IPAddress.Parse(a_addr);
            }

            var link = new Link(this, generation, a_bReconnect, new IPEndPoint(address, a_port));
            m_link = link;
            m_receivedMessages.Accept(generation);
            m_strAddr = a_addr;
            m_bDomain = a_bDomainName;
            m_nPort = a_port;
            if (a_bReconnect)
            {
                Logger.LogEx(NetLog.Net, "socket重新连接, 服务器类型{0}", m_serverType);
            }

            link.StartConnect();
        }
        catch (Exception e)
        {
            _ClearSocket();
            Logger.Error((a_bReconnect ? "socket重新连接异常" : "socket连接异常") + e.Message);
            RaiseFailed(a_bReconnect, m_nGeneration);
        }
    }

    private void RaiseFailed(bool a_bReconnect, int a_nGeneration)
    {
        if (a_bReconnect)
        {
            m_reconnectFail.Set(a_nGeneration);
        }
        else
        {
            m_connectFail.Set(a_nGeneration);
        }
    }

    /// <summary>Releases the operating-system socket; its late completions are ignored from now on.</summary>
    private void _ClearSocket()
    {
        m_nGeneration++;
        m_receivedMessages.Accept(0);
        m_receivedMessages.Discard();
        Link? link = m_link;
        m_link = null;
        link?.Release();
    }

    /// <summary>A script packet waiting for its frame, tied to the socket it was packed for.</summary>
    private readonly struct sendData(DynamicBuffer a_sendBytes, int a_nCmd, int a_nGeneration)
    {
        public readonly DynamicBuffer sendBytes = a_sendBytes;
        public readonly int cmd = a_nCmd;
        public readonly int generation = a_nGeneration;
    }

    /// <summary>A result flag raised by a completion: remembers the newest generation that raised it.</summary>
    private sealed class CompletionFlag
    {
        private int m_nGeneration;

        public void Set(int a_nGeneration)
        {
            lock (this)
            {
                if (a_nGeneration > m_nGeneration)
                {
                    m_nGeneration = a_nGeneration;
                }
            }
        }

        /// <summary>Reads and clears the flag; true only if it was raised by the current generation.</summary>
        public bool Consume(int a_nCurrent)
        {
            lock (this)
            {
                bool hit = m_nGeneration == a_nCurrent;
                m_nGeneration = 0;
                return hit;
            }
        }
    }
}
