using System.Net;
using System.Net.Sockets;
using OsSocket = System.Net.Sockets.Socket;

namespace cs;

public sealed partial class Socket
{
    /// <summary>
    /// One operating-system socket with its operation contexts, receive area, splitter and outgoing
    /// queue. Everything a completion touches hangs off its link, so a completion that arrives after
    /// the link was released finds <see cref="released"/> set and does nothing.
    /// </summary>
    /// <remarks>
    /// Operations that complete at once are handled in a loop on the calling thread, never by calling
    /// back into the start method: a peer that keeps data flowing cannot grow the stack.
    /// </remarks>
    private sealed class Link : IPacketSink
    {
        public readonly int generation;
        public readonly OsSocket socket;

        private readonly Socket m_owner;
        private readonly bool m_bReconnect;
        private readonly SocketAsyncEventArgs m_connectSAEA;
        private readonly SocketAsyncEventArgs m_sendSAEA;
        private readonly SocketAsyncEventArgs m_receiveSAEA;
        private readonly byte[] m_receiveArea = new byte[ReceiveAreaSize];
        private readonly PacketSplitter m_splitter = new();

        /// <summary>Guards the outgoing queue and the send state.</summary>
        private readonly object m_sendLock = new();
        private readonly Queue<OutgoingPacket> m_outgoing = new();
        private bool m_bSending;
        private bool m_bConnected;
        private int m_nSentOffset;

        private volatile bool m_bReleased;
        private int m_nBroken;

        public Link(Socket a_owner, int a_nGeneration, bool a_bReconnect, IPEndPoint a_endPoint)
        {
            m_owner = a_owner;
            generation = a_nGeneration;
            m_bReconnect = a_bReconnect;
            socket = new OsSocket(a_endPoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.KeepAlive, true);
                // Small game messages must not wait for the previous packet's acknowledgement.
                socket.NoDelay = true;
                m_connectSAEA = NewArgs(static (_, e) => ((Link)e.UserToken!).OnConnectCompleted());
                m_connectSAEA.RemoteEndPoint = a_endPoint;
                m_sendSAEA = NewArgs(static (_, e) => ((Link)e.UserToken!).OnSendCompleted());
                m_receiveSAEA = NewArgs(static (_, e) => ((Link)e.UserToken!).OnReceiveCompleted());
                m_receiveSAEA.SetBuffer(m_receiveArea, 0, m_receiveArea.Length);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        }

        public bool released => m_bReleased;

        private SocketAsyncEventArgs NewArgs(EventHandler<SocketAsyncEventArgs> a_completed)
        {
            var args = new SocketAsyncEventArgs { UserToken = this };
            args.Completed += a_completed;
            return args;
        }

        public void StartConnect()
        {
            if (!socket.ConnectAsync(m_connectSAEA))
            {
                OnConnectCompleted();
            }
        }

        public void Release()
        {
            lock (m_sendLock)
            {
                m_bReleased = true;
                m_outgoing.Clear();
            }
            try
            { socket.Close(); }
            catch (Exception) { }
            // Disposing a context whose operation is still pending is deferred by the runtime until
            // that operation completes (aborted), so this is safe at any moment.
            m_connectSAEA.Dispose();
            m_sendSAEA.Dispose();
            m_receiveSAEA.Dispose();
        }

        private void MarkBroken()
        {
            if (Interlocked.Exchange(ref m_nBroken, 1) != 0)
            {
                return;
            }

            lock (m_sendLock)
            {
                m_outgoing.Clear();
                m_nSentOffset = 0;
            }
            // One broken link raises one disconnection, however many operations notice it.
            m_owner.m_disconnected.Set(generation);
        }

        private void OnConnectCompleted()
        {
            try
            {
                if (m_bReleased)
                {
                    return;
                }

                SocketError error = m_connectSAEA.SocketError;
                if (error != SocketError.Success)
                {
                    if (m_bReconnect)
                    {
                        Logger.LogEx(NetLog.Net, "socket重新连接失败:{0} 类型:{1}", error, m_owner.m_serverType);
                        m_owner.m_reconnectFail.Set(generation);
                    }
                    else
                    {
                        Logger.Error("socket连接失败:{0} 类型:{1}", error, m_owner.m_serverType);
                        m_owner.m_connectFail.Set(generation);
                    }
                    return;
                }
                // The end point we dialled, not the socket's: a peer that resets at once leaves the
                // socket without one before this completion runs.
                if (!m_bReconnect)
                {
                    Logger.LogEx(NetLog.Net, "{0}:socket连接服务器:{1}成功", m_owner.m_serverType, m_connectSAEA.RemoteEndPoint);
                }

                (m_bReconnect ? m_owner.m_reconnectSuccess : m_owner.m_connectSuccess).Set(generation);

                bool sendNow;
                lock (m_sendLock)
                {
                    m_bConnected = true;
                    sendNow = !m_bSending && m_outgoing.Count > 0 && !m_bReleased;
                    if (sendNow)
                    {
                        m_bSending = true;
                    }
                }
                if (sendNow)
                {
                    SendLoop();
                }

                ReceiveLoop();
            }
            catch (Exception e)
            {
                Logger.Error("socket连接回调异常：{0}", e.Message);
                if (!m_bReleased)
                {
                    MarkBroken();
                }
            }
        }

        // ---- receiving ----

        private void ReceiveLoop()
        {
            while (true)
            {
                if (m_bReleased)
                {
                    return;
                }

                bool pending;
                try
                {
                    Interlocked.Increment(ref m_owner.m_nReceiveOperations);
                    pending = socket.ReceiveAsync(m_receiveSAEA);
                }
                catch (ObjectDisposedException)
                {
                    return;
                }
                catch (Exception e)
                {
                    if (m_bReleased)
                    {
                        return;
                    }

                    Logger.LogEx(NetLog.Net, "有错误：{0} 认为断线", e.Message);
                    MarkBroken();
                    return;
                }
                if (pending)
                {
                    return;
                }

                if (!HandleReceive())
                {
                    return;
                }
            }
        }

        private void OnReceiveCompleted()
        {
            try
            {
                if (HandleReceive())
                {
                    ReceiveLoop();
                }
            }
            catch (Exception e)
            {
                Logger.Error("socket接收回调异常：{0}", e.Message);
                if (!m_bReleased)
                {
                    MarkBroken();
                }
            }
        }

        /// <summary>Handles one finished receive; true when the next receive should start.</summary>
        private bool HandleReceive()
        {
            if (m_bReleased)
            {
                return false;
            }

            SocketError error = m_receiveSAEA.SocketError;
            if (error == SocketError.OperationAborted)
            {
                Logger.LogEx(NetLog.Net, "有错误{0}", error);
                return false;
            }
            if (error != SocketError.Success)
            {
                Logger.LogEx(NetLog.Net, "有错误：{0} 认为断线", error);
                MarkBroken();
                return false;
            }
            int count = m_receiveSAEA.BytesTransferred;
            if (count == 0)
            {
                // The server closed its side: every further receive would finish at once with nothing.
                Logger.LogEx(NetLog.Net, "有错误：{0} 认为断线", "服务器关闭了连接");
                MarkBroken();
                return false;
            }
            m_splitter.Split(m_receiveArea, m_receiveSAEA.Offset, count, this);
            return true;
        }

        public void OnPacket(int a_nCmd, ReadOnlySpan<byte> a_body) =>
            m_owner.m_receivedMessages.Add(generation, a_nCmd, a_body);

        // ---- sending ----

        /// <summary>Queues a packed packet; starts sending unless a send is in flight or the
        /// connection is not established yet (it starts when the connect completes).</summary>
        public void Enqueue(int a_nCmd, DynamicBuffer a_packet)
        {
            lock (m_sendLock)
            {
                if (m_bReleased || m_nBroken != 0)
                {
                    return;
                }

                m_outgoing.Enqueue(new OutgoingPacket(a_nCmd, a_packet));
                if (m_bSending || !m_bConnected)
                {
                    return;
                }

                m_bSending = true;
            }
            SendLoop();
        }

        private void SendLoop()
        {
            while (true)
            {
                lock (m_sendLock)
                {
                    if (m_bReleased || m_outgoing.Count == 0)
                    {
                        m_bSending = false;
                        return;
                    }
                    DynamicBuffer head = m_outgoing.Peek().packet;
                    m_sendSAEA.SetBuffer(head.data, m_nSentOffset, head.dataCount - m_nSentOffset);
                }
                bool pending;
                try
                {
                    pending = socket.SendAsync(m_sendSAEA);
                }
                catch (ObjectDisposedException)
                {
                    return;
                }
                catch (Exception e)
                {
                    if (m_bReleased)
                    {
                        return;
                    }

                    Logger.Error("OnSendComplete socket发送失败:{0} 类型:{1}", e.Message, m_owner.m_serverType);
                    StopSending();
                    MarkBroken();
                    return;
                }
                if (pending)
                {
                    return;
                }

                if (!HandleSendDone())
                {
                    return;
                }
            }
        }

        private void OnSendCompleted()
        {
            try
            {
                if (HandleSendDone())
                {
                    SendLoop();
                }
            }
            catch (Exception e)
            {
                Logger.Error("socket发送回调异常：{0}", e.Message);
                StopSending();
                if (!m_bReleased)
                {
                    MarkBroken();
                }
            }
        }

        private void StopSending()
        {
            lock (m_sendLock)
            {
                m_bSending = false;
                m_outgoing.Clear();
                m_nSentOffset = 0;
            }
        }

        /// <summary>Handles one finished send; true while more bytes are waiting to go out.</summary>
        private bool HandleSendDone()
        {
            if (m_bReleased)
            {
                return false;
            }

            SocketError error = m_sendSAEA.SocketError;
            if (error != SocketError.Success)
            {
                StopSending();
                if (error == SocketError.OperationAborted)
                {
                    Logger.LogEx(NetLog.Net, "有错误{0}", error);
                }
                else
                {
                    Logger.Error("OnSendComplete socket发送失败:{0} 类型:{1}", error, m_owner.m_serverType);
                    MarkBroken();
                }
                return false;
            }
            int cmd, length;
            lock (m_sendLock)
            {
                if (m_outgoing.Count == 0)
                {
                    m_bSending = false;
                    return false;
                }
                m_nSentOffset += m_sendSAEA.BytesTransferred;
                OutgoingPacket head = m_outgoing.Peek();
                if (m_nSentOffset < head.packet.dataCount)
                {
                    return true; // the rest of a partial send
                }

                m_outgoing.Dequeue();
                m_nSentOffset = 0;
                cmd = head.cmd;
                length = head.packet.dataCount - PacketHeader.Size;
            }
            // Id and length only: bodies carry login tokens and other secrets.
            if (NetLog.NetEnabled)
            {
                Logger.LogEx(NetLog.Net, "socket成功发送:{0} 长度:{1}", cmd, length);
            }

            return true;
        }
    }

    private readonly struct OutgoingPacket(int a_nCmd, DynamicBuffer a_packet)
    {
        public readonly int cmd = a_nCmd;
        public readonly DynamicBuffer packet = a_packet;
    }
}
