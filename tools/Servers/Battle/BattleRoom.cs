using lockstep.proto;
using ProtoBuf;

namespace Servers.Battle;

/// <summary>
/// One battle: the frames formed so far, the commands waiting for the next frame, the connections that
/// receive its pushes, and the bot seat. Every member runs under the room's lock.
/// </summary>
internal sealed class BattleRoom
{
    private readonly BattleServer _server;
    private readonly List<FrameData> _history = new();
    private readonly List<FrameCmdData> _pending = new();
    private readonly List<BattleSession> _sessions = new();
    private readonly Random _botRandom;
    private int _nextSeat = 1;

    public BattleRoom(BattleServer server, string key, bool bot, int seed, long startTicks)
    {
        _server = server;
        Key = key;
        HasBot = bot;
        Seed = seed;
        StartTicks = startTicks;
        _botRandom = new Random(seed);
    }

    public object Lock { get; } = new();
    public string Key { get; }
    public bool HasBot { get; }
    public int Seed { get; }
    /// <summary>Stopwatch ticks at which frame 0 would have been formed; frame k is due k frames later.</summary>
    public long StartTicks { get; }
    public int FrameCount => _history.Count;
    public IReadOnlyList<FrameData> History => _history;
    public int SessionCount => _sessions.Count;

    public int TakeSeat() => _nextSeat++;

    /// <summary>From now on the session gets this battle's pushes (once, even if it binds again).</summary>
    public void Bind(BattleSession session)
    {
        if (!_sessions.Contains(session))
        {
            _sessions.Add(session);
        }
    }

    public void Unbind(BattleSession session) => _sessions.Remove(session);

    /// <summary>A client's command, relayed as it came into the next frame.</summary>
    public void AddCommand(FrameCmdData command) => _pending.Add(command);

    /// <summary>Forms <paramref name="count"/> frames and pushes them to every bound session in one message.</summary>
    public void FormFrames(int count)
    {
        BattleServerOptions options = _server.Options;
        count = Math.Min(count, options.MaxFrames - _history.Count);
        if (count <= 0)
        {
            return;
        }

        var push = new FrameSynchronizationDataRsp();
        for (int i = 0; i < count; i++)
        {
            int frameId = _history.Count + 1;
            var frame = new FrameData { frameId = frameId, frameSynProcess = options.FirstProgress + frameId - 1 };
            frame.frameCmdDatas.AddRange(_pending);
            _pending.Clear();
            if (HasBot && frameId % options.BotEveryFrames == 0)
            {
                frame.frameCmdDatas.Add(BotCommand(frameId));
            }

            _history.Add(frame);
            push.frameDatas.Add(frame);
        }
        byte[] packet = _server.Pack(_server.Ids.FrameSynchronizationDataRsp, push);
        foreach (BattleSession session in _sessions)
        {
            session.Enqueue(packet);
        }
    }

    private FrameCmdData BotCommand(int frameId) => new()
    {
        Seat = _server.Options.BotSeat,
        sendTime = Environment.TickCount64,
        Type = _server.Options.BotCommandType,
        Param1 = _botRandom.Next(1, 100),
        Param2 = frameId,
        Param3 = 0,
    };

    /// <summary>Every frame after progress <paramref name="progress"/>, with the range it covers.</summary>
    public SendLostFrameDataToClientRsp LostFrames(int progress)
    {
        var answer = new SendLostFrameDataToClientRsp { Code = 0, startFrameSynProcess = progress + 1, endFrameSynProcess = progress };
        int first = Math.Max(0, progress - _server.Options.FirstProgress + 1);
        for (int i = first; i < _history.Count; i++)
        {
            FrameData frame = _history[i];
            if (frame.frameSynProcess <= progress)
            {
                continue;
            }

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
