using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Sockets;
using System.Text.Json;
using Contracts.Battle;
using lockstep.proto;
using ProtoBuf;
using Servers.Game;

namespace Servers.Battle;

/// <summary>
/// The lockstep relay on 127.0.0.1, with the game server's framing. Battles are found by their unique key;
/// each numbers its frames from 1 and pushes one every frame length (empty frames too) to the connections
/// bound to it; a client's "SendFrameDataReq" command goes unchanged into the next frame for every seat; the
/// whole history is kept, so a lost-frame request is answered with exactly the frames after the progress it
/// names. A battle may have a bot seat that issues commands of its own. Stopped by <see cref="Dispose"/>.
/// </summary>
/// <remarks>
/// A connection is bound to a battle by "BattleStartReq" (JSON, creates the battle if need be) or by the
/// first lockstep message that names the battle's key, so a reconnected client is bound again by its
/// lost-frame request; the answer is queued before any later push, so no frame falls between the two.
/// </remarks>
public sealed class BattleServer : IDisposable
{
    private readonly BattleServerOptions _options;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<int, BattleSession> _sessions = new();
    private readonly ConcurrentDictionary<string, BattleRoom> _rooms = new(StringComparer.Ordinal);
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly LoopbackListener _listener;
    private Thread? _frameThread;
    private int _nextSessionId;
    private int _commandsReceived;

    public BattleServer(BattleServerOptions? options = null)
    {
        _options = options ?? new BattleServerOptions();
        Ids = _options.Ids ?? BattleMessageIds.LoadDemo();
        _listener = new LoopbackListener(_options.Port, Accepted, _stop.Token);
    }

    public BattleServerFaults Faults { get; } = new();

    public BattleMessageIds Ids { get; }

    public int Port => _listener.Port;

    public int SessionCount => _sessions.Count;

    /// <summary>Client commands taken into battles so far (tests wait on it before forming the next frame).</summary>
    public int CommandsReceived => Volatile.Read(ref _commandsReceived);

    internal BattleServerOptions Options => _options;

    public BattleServer Start()
    {
        Listen();
        if (_options.AutoFrames)
        {
            _frameThread = new Thread(FrameLoop) { IsBackground = true, Name = "battle frames" };
            _frameThread.Start();
        }
        return this;
    }

    /// <summary>Listens (again) on the same port; after <see cref="StopListening"/> connects are refused by the system.</summary>
    public void Listen()
    {
        _listener.Listen();
        Log($"battle server listening on 127.0.0.1:{Port}");
    }

    public void StopListening() => _listener.StopListening();

    /// <summary>Creates the battle of the key if it does not exist yet; false when the server has too many.</summary>
    public bool CreateBattle(string key, bool bot, int seed = 0) => GetOrCreateRoom(key, bot, seed) != null;

    /// <summary>Forms frames of a battle at once (the only way frames come when <see cref="BattleServerOptions.AutoFrames"/> is off).</summary>
    public void Step(string key, int frames = 1)
    {
        if (!_rooms.TryGetValue(key, out BattleRoom? room))
        {
            return;
        }

        lock (room.Lock)
        {
            room.FormFrames(frames);
        }
    }

    /// <summary>Frames formed so far in the battle (0 for an unknown key).</summary>
    public int FrameCount(string key)
    {
        if (!_rooms.TryGetValue(key, out BattleRoom? room))
        {
            return 0;
        }

        lock (room.Lock)
        {
            return room.FrameCount;
        }
    }

    /// <summary>A copy of the battle's frames as they were pushed.</summary>
    public List<FrameData> History(string key)
    {
        if (!_rooms.TryGetValue(key, out BattleRoom? room))
        {
            return new List<FrameData>();
        }

        lock (room.Lock)
        {
            return room.History.ToList();
        }
    }

    /// <summary>Connections bound to the battle right now.</summary>
    public int BoundSessions(string key)
    {
        if (!_rooms.TryGetValue(key, out BattleRoom? room))
        {
            return 0;
        }

        lock (room.Lock)
        {
            return room.SessionCount;
        }
    }

    /// <summary>Queues a command for the next frame of the battle as if a seat had sent it.</summary>
    public void InjectCommand(string key, FrameCmdData command)
    {
        if (!_rooms.TryGetValue(key, out BattleRoom? room))
        {
            return;
        }

        lock (room.Lock)
        {
            room.AddCommand(command);
        }
    }

    /// <summary>Ends every connection (of one battle, or all) in the given way; the battles go on.</summary>
    public void Disconnect(CloseMode mode, string? key = null)
    {
        foreach (BattleSession session in _sessions.Values)
        {
            if (key == null || session.Room?.Key == key)
            {
                session.Close(mode);
            }
        }
    }

    public void Dispose()
    {
        if (_stop.IsCancellationRequested)
        {
            return;
        }

        _stop.Cancel();
        _listener.StopListening();
        Disconnect(CloseMode.Fin);
        _frameThread?.Join(TimeSpan.FromSeconds(2));
        _listener.Close();
        foreach (BattleSession session in _sessions.Values)
        {
            session.WaitEnded(TimeSpan.FromSeconds(2));
        }

        _stop.Dispose();
    }

    internal void Log(string line) => _options.Log?.Invoke(line);

    internal byte[] Pack<T>(int cmd, T message) => GamePacket.Pack(cmd, BattleRoom.Serialize(message));

    private BattleRoom? GetOrCreateRoom(string key, bool bot, int seed)
    {
        if (_rooms.TryGetValue(key, out BattleRoom? room))
        {
            return room;
        }

        lock (_rooms)
        {
            if (_rooms.Count >= _options.MaxBattles)
            {
                Log($"battle {key} refused: {_rooms.Count} battles already");
                return null;
            }
            return _rooms.GetOrAdd(key, k =>
            {
                Log($"battle {k} created{(bot ? " with the bot" : "")}");
                return new BattleRoom(this, k, bot, seed != 0 ? seed : Random.Shared.Next(1, int.MaxValue), _clock.ElapsedTicks);
            });
        }
    }

    private void FrameLoop()
    {
        long frameTicks = Stopwatch.Frequency * _options.FrameMilliseconds / 1000;
        while (!_stop.IsCancellationRequested)
        {
            long now = _clock.ElapsedTicks;
            long next = long.MaxValue;
            foreach (BattleRoom room in _rooms.Values)
            {
                lock (room.Lock)
                {
                    long due = (now - room.StartTicks) / frameTicks;
                    if (due > room.FrameCount)
                    {
                        room.FormFrames((int)(due - room.FrameCount));
                    }

                    next = Math.Min(next, room.StartTicks + (room.FrameCount + 1) * frameTicks);
                }
            }
            long waitMs = next == long.MaxValue ? _options.FrameMilliseconds : (next - _clock.ElapsedTicks) * 1000 / Stopwatch.Frequency;
            if (waitMs > 1)
            {
                Thread.Sleep((int)Math.Min(waitMs - 1, _options.FrameMilliseconds));
            }
            else
            {
                Thread.Yield();
            }
        }
    }

    private void Accepted(System.Net.Sockets.Socket client)
    {
        if (_sessions.Count >= _options.MaxClients || Interlocked.Decrement(ref Faults.RefuseConnections) >= 0)
        {
            Log("battle server: connection refused");
            client.LingerState = new LingerOption(true, 0);
            client.Close();
            return;
        }
        Interlocked.Exchange(ref Faults.RefuseConnections, 0);
        int id = Interlocked.Increment(ref _nextSessionId);
        var session = new BattleSession(this, id, client);
        _sessions[id] = session;
        session.Start(_stop.Token, () => Ended(id, session));
    }

    private void Ended(int id, BattleSession session)
    {
        _sessions.TryRemove(id, out _);
        if (session.Room is { } room)
        {
            lock (room.Lock)
            {
                room.Unbind(session);
            }
        }
    }

    /// <summary>One client packet (on the session's read loop).</summary>
    internal void Handle(BattleSession session, int cmd, byte[] body)
    {
        try
        {
            if (cmd == Ids.SendFrameDataReq)
            {
                OnCommand(session, Serializer.Deserialize<SendFrameDataReq>(body.AsSpan()));
            }
            else if (cmd == Ids.SendLostFrameDataToClientReq)
            {
                OnLostFrames(session, Serializer.Deserialize<SendLostFrameDataToClientReq>(body.AsSpan()));
            }
            else if (cmd == Ids.BattleStartReq)
            {
                OnStart(session, JsonSerializer.Deserialize<BattleStartRequest>(body, BattleStartResponse.Json));
            }
            else
            {
                Log($"battle session {session.Id}: message {cmd} ignored");
            }
        }
        catch (Exception e) when (e is ProtoException or JsonException or EndOfStreamException or InvalidOperationException or OverflowException)
        {
            Log($"battle session {session.Id}: unreadable message {cmd}: {e.Message}");
        }
    }

    private BattleRoom? Bind(BattleSession session, string key)
    {
        if (!_rooms.TryGetValue(key, out BattleRoom? room))
        {
            Log($"battle session {session.Id}: no battle {key}");
            return null;
        }
        if (session.Room != null && session.Room != room)
        {
            lock (session.Room.Lock)
            {
                session.Room.Unbind(session);
            }
        }
        session.Room = room;
        return room;
    }

    private void OnStart(BattleSession session, BattleStartRequest? request)
    {
        var answer = new BattleStartResponse { Code = 1, UniqueKey = request?.UniqueKey ?? "" };
        if (request != null && request.UniqueKey.Length is > 0 and <= 128 && GetOrCreateRoom(request.UniqueKey, request.Bot, request.Seed) == null)
        {
            answer.Code = 3;
        }
        else if (request != null && request.UniqueKey.Length is > 0 and <= 128)
        {
            BattleRoom room = Bind(session, request.UniqueKey)!;
            lock (room.Lock)
            {
                answer = new BattleStartResponse
                {
                    Code = 0,
                    UniqueKey = room.Key,
                    Seat = room.TakeSeat(),
                    Seed = room.Seed,
                    FrameId = room.FrameCount,
                    BotSeat = room.HasBot ? _options.BotSeat : 0,
                };
                session.Enqueue(GamePacket.Pack(Ids.BattleStartRsp, JsonSerializer.SerializeToUtf8Bytes(answer, BattleStartResponse.Json)));
                room.Bind(session);
            }
            return;
        }
        session.Enqueue(GamePacket.Pack(Ids.BattleStartRsp, JsonSerializer.SerializeToUtf8Bytes(answer, BattleStartResponse.Json)));
    }

    private void OnCommand(BattleSession session, SendFrameDataReq request)
    {
        if (request.frameCmdData == null)
        {
            return;
        }

        BattleRoom? room = Bind(session, request.uniqueKey);
        if (room == null)
        {
            return;
        }

        lock (room.Lock)
        {
            room.AddCommand(request.frameCmdData);
            room.Bind(session);
            Interlocked.Increment(ref _commandsReceived);
        }
    }

    private void OnLostFrames(BattleSession session, SendLostFrameDataToClientReq request)
    {
        BattleRoom? room = Bind(session, request.uniqueKey);
        if (room == null)
        {
            session.Enqueue(Pack(Ids.SendLostFrameDataToClientRsp, new SendLostFrameDataToClientRsp { Code = 2 }));
            return;
        }
        lock (room.Lock)
        {
            SendLostFrameDataToClientRsp answer = Interlocked.Decrement(ref Faults.FailLostFrameRequests) >= 0
                ? new SendLostFrameDataToClientRsp { Code = Faults.FailureCode }
                : room.LostFrames(request.frameSynProcess);
            if (Faults.FailLostFrameRequests < 0)
            {
                Interlocked.Exchange(ref Faults.FailLostFrameRequests, 0);
            }

            session.Enqueue(Pack(Ids.SendLostFrameDataToClientRsp, answer));
            room.Bind(session);
        }
    }
}
