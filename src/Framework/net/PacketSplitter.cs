namespace cs;

/// <summary>
/// Splits a received byte stream into packets. Bytes of an incomplete packet are cached and completed
/// by the following receives, so a packet may arrive in any number of pieces and one receive may hold
/// many packets. Complete packets in the receive area are handed out in place; only the one packet
/// that straddles receives is copied, once, into the cache.
/// </summary>
/// <remarks>
/// A peer cannot make the cache grow past one packet of the largest length the header can state
/// (5 + 16,777,215 bytes), and the cache grows with the bytes that actually arrive, not with the
/// length a header claims. One receive completion at a time: not locked.
/// </remarks>
public sealed class PacketSplitter
{
    /// <summary>Storage above this is dropped once its packet is delivered, so one huge message does
    /// not keep its memory for the connection's lifetime.</summary>
    internal const int KeepCapacity = Socket.ReceiveAreaSize;

    /// <summary>The incomplete packet, from its first header byte at index 0.</summary>
    private readonly DynamicBuffer m_cacheBytes = new();

    public int cachedCount => m_cacheBytes.dataCount;
    internal int cacheCapacity => m_cacheBytes.capacity;

    public void Reset()
    {
        m_cacheBytes.Clear();
        if (m_cacheBytes.capacity > KeepCapacity)
        {
            m_cacheBytes.DropStorage();
        }
    }

    public void Split(byte[] a_buffer, int a_nOffset, int a_nCount, IPacketSink a_sink)
    {
        bool log = NetLog.DataEnabled;
        if (log)
        {
            Logger.LogEx(NetLog.Data, "收到数据：{0}  offset：{1}", a_nCount, a_nOffset);
        }

        int p = a_nOffset;
        int end = a_nOffset + a_nCount;

        if (m_cacheBytes.dataCount > 0)
        {
            if (log)
            {
                Logger.LogEx(NetLog.Data, "有缓存的数据：{0}", m_cacheBytes.dataCount);
            }

            p = CompleteCached(a_buffer, p, end, a_sink, log);
            if (m_cacheBytes.dataCount > 0)
            {
                return; // still incomplete: everything went into the cache
            }
        }

        while (end - p >= PacketHeader.Size)
        {
            PacketHeader.Read(new ReadOnlySpan<byte>(a_buffer, p, PacketHeader.Size), out int cmd, out int length);
            if (end - p < PacketHeader.Size + length)
            {
                if (log)
                {
                    Logger.LogEx(NetLog.Data, "断包 消息总长度：{0} cmd：{1}", length, cmd);
                }

                break;
            }
            a_sink.OnPacket(cmd, new ReadOnlySpan<byte>(a_buffer, p + PacketHeader.Size, length));
            p += PacketHeader.Size + length;
            if (log)
            {
                Logger.LogEx(NetLog.Data, "处理好的消息长度：{0} cmd：{1} 新的offset：{2}", length, cmd, p);
            }
        }

        if (p == end)
        {
            if (log)
            {
                Logger.LogEx(NetLog.Data, "无缓存的数据");
            }

            return;
        }
        if (log && end - p < PacketHeader.Size)
        {
            Logger.LogEx(NetLog.Data, "断包 收到的所有数据长度不足5, 无法计算");
        }

        AppendToCache(new ReadOnlySpan<byte>(a_buffer, p, end - p));
        if (log)
        {
            Logger.LogEx(NetLog.Data, "缓存的消息长度：{0}", m_cacheBytes.dataCount);
        }
    }

    /// <summary>Feeds the cached packet from the new bytes; delivers it when complete. Returns the
    /// position of the first byte not consumed.</summary>
    private int CompleteCached(byte[] a_buffer, int p, int end, IPacketSink a_sink, bool log)
    {
        if (m_cacheBytes.dataCount < PacketHeader.Size)
        {
            int take = Math.Min(PacketHeader.Size - m_cacheBytes.dataCount, end - p);
            AppendToCache(new ReadOnlySpan<byte>(a_buffer, p, take));
            p += take;
            if (m_cacheBytes.dataCount < PacketHeader.Size)
            {
                return p;
            }
        }
        PacketHeader.Read(m_cacheBytes.Span, out int cmd, out int length);
        int missing = PacketHeader.Size + length - m_cacheBytes.dataCount;
        int chunk = Math.Min(missing, end - p);
        AppendToCache(new ReadOnlySpan<byte>(a_buffer, p, chunk));
        p += chunk;
        if (chunk < missing)
        {
            return p;
        }

        if (log)
        {
            Logger.LogEx(NetLog.Data, "合并后：{0} offset：{1}", m_cacheBytes.dataCount, 0);
        }

        a_sink.OnPacket(cmd, m_cacheBytes.Span.Slice(PacketHeader.Size, length));
        Reset();
        return p;
    }

    private void AppendToCache(ReadOnlySpan<byte> a_bytes)
    {
        int needed = m_cacheBytes.dataCount + a_bytes.Length;
        if (needed > m_cacheBytes.capacity)
        {
            long want;
            if (needed < PacketHeader.Size)
            {
                want = 16;
            }
            else
            {
                // Double what has arrived (at least the receive area's size), but never past the packet
                // the header announces: growth follows the bytes a peer really sends.
                Span<byte> head = stackalloc byte[PacketHeader.Size];
                int fromCache = Math.Min(m_cacheBytes.dataCount, PacketHeader.Size);
                m_cacheBytes.Span.Slice(0, fromCache).CopyTo(head);
                a_bytes.Slice(0, PacketHeader.Size - fromCache).CopyTo(head.Slice(fromCache));
                PacketHeader.Read(head, out _, out int length);
                want = Math.Min(Math.Max(2L * needed, KeepCapacity), PacketHeader.Size + (long)length);
            }
            m_cacheBytes.Reserve((int)want);
        }
        m_cacheBytes.Append(a_bytes);
    }
}
