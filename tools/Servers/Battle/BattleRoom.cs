using lockstep.proto;
using ProtoBuf;

namespace Servers.Battle;

/// <summary>
/// One battle: the frames formed so far, the commands waiting for the next frame, the connections that
/// receive its pushes, and the bot seat. Every member runs under the room's lock.
/// </summary>
internal sealed class BattleRoom
{
    private readonly BattleServer m_server;
    private readonly List<FrameData> m_history = new();
    private readonly List<FrameCmdData> m_pending = new();
    private readonly List<BattleSession> m_sessions = new();
    private readonly Random m_botRandom;
    private int m_nextSeat = 1;

    public BattleRoom(BattleServer server, string key, bool bot, int seed, long startTicks)
    {
        m_server = server;
        Key = key;
        HasBot = bot;
        Seed = seed;
        StartTicks = startTicks;
        m_botRandom = new Random(seed);
    }

    public object Lock { get; } = new();
    public string Key { get; }
    public bool HasBot { get; }
    public int Seed { get; }
    /// <summary>Stopwatch ticks at which frame 0 would have been formed; frame k is due k frames later.</summary>
    public long StartTicks { get; }
    public int FrameCount => m_history.Count;
    public IReadOnlyList<FrameData> History => m_history;
    public int SessionCount => m_sessions.Count;

    public int TakeSeat() => m_nextSeat++;

    /// <summary>From now on the session gets this battle's pushes (once, even if it binds again).</summary>
    public void Bind(BattleSession session)
    {
        if (!m_sessions.Contains(session)) m_sessions.Add(session);
    }

    public void Unbind(BattleSession session) => m_sessions.Remove(session);

    /// <summary>A client's command, relayed as it came into the next frame.</summary>
    public void AddCommand(FrameCmdData command) => m_pending.Add(command);

    /// <summary>Forms <paramref name="count"/> frames and pushes them to every bound session in one message.</summary>
    public void FormFrames(int count)
    {
        BattleServerOptions options = m_server.Options;
        count = Math.Min(count, options.MaxFrames - m_history.Count);
        if (count <= 0) return;
        var push = new FrameSynchronizationDataRsp();
        for (int i = 0; i < count; i++)
        {
            int frameId = m_history.Count + 1;
            var frame = new FrameData { frameId = frameId, frameSynProcess = options.FirstProgress + frameId - 1 };
            frame.frameCmdDatas.AddRange(m_pending);
            m_pending.Clear();
            if (HasBot && frameId % options.BotEveryFrames == 0)
                frame.frameCmdDatas.Add(BotCommand(frameId));
            m_history.Add(frame);
            push.frameDatas.Add(frame);
        }
        byte[] packet = m_server.Pack(m_server.Ids.FrameSynchronizationDataRsp, push);
        foreach (BattleSession session in m_sessions) session.Enqueue(packet);
    }

    private FrameCmdData BotCommand(int frameId) => new()
    {
        Seat = m_server.Options.BotSeat,
        sendTime = Environment.TickCount64,
        Type = m_server.Options.BotCommandType,
        Param1 = m_botRandom.Next(1, 100),
        Param2 = frameId,
        Param3 = 0,
    };

    /// <summary>Every frame after progress <paramref name="progress"/>, with the range it covers.</summary>
    public SendLostFrameDataToClientRsp LostFrames(int progress)
    {
        var answer = new SendLostFrameDataToClientRsp { Code = 0, startFrameSynProcess = progress + 1, endFrameSynProcess = progress };
        int first = Math.Max(0, progress - m_server.Options.FirstProgress + 1);
        for (int i = first; i < m_history.Count; i++)
        {
            FrameData frame = m_history[i];
            if (frame.frameSynProcess <= progress) continue;
            answer.frameDatas.Add(frame);
            answer.endFrameSynProcess = frame.frameSynProcess;
        }
        return answer;
    }

    public static byte[] Serialize<T>(T message)
    {
        using var stream = new MemoryStream();
        Serializer.Serialize(stream, message);
        return stream.ToArray();
    }
}
