using System.Net.Sockets;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Servers.Game;

/// <summary>One connected client: reads packets, answers them, and relays chat to the others.</summary>
internal sealed class GameSession
{
    private readonly GameServer _server;
    private readonly System.Net.Sockets.Socket _socket;
    private readonly SemaphoreSlim _writeLock = new(1, 1);
    private Task _loop = Task.CompletedTask;
    private int _closed;

    public GameSession(GameServer server, int id, System.Net.Sockets.Socket socket)
    {
        _server = server;
        Id = id;
        _socket = socket;
        _socket.NoDelay = true;
    }

    public int Id { get; }
    public int PlayerId { get; private set; }
    public string? Name { get; private set; }
    public bool LoggedIn => Name != null;

    public void Start(CancellationToken stop, Action ended)
    {
        _loop = SessionSocket.Run(
            () => SessionSocket.ReadPackets(_socket, _server.Options.MaxIncomingBody, $"session {Id}", _server.Log, Received, stop),
            e => _server.Log($"session {Id}: {e}"),
            () =>
            {
                Close(CloseMode.Fin);
                ended();
            });
    }

    public void WaitEnded(TimeSpan timeout)
    {
        try
        { _loop.Wait(timeout); }
        catch (AggregateException) { }
    }

    public void Close(CloseMode mode)
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0)
        {
            return;
        }

        SessionSocket.Close(_socket, mode);
    }

    private Task Received(int cmd, byte[] body)
    {
        _server.Received.Enqueue(new ReceivedPacket(Id, cmd, body));
        return Handle(cmd, body);
    }

    private async Task Handle(int cmd, byte[] body)
    {
        switch (cmd)
        {
            case GameMessageIds.LoginReq:
                await Login(body).ConfigureAwait(false);
                break;
            case GameMessageIds.EchoReq:
                await Reply(GameMessageIds.EchoRsp, body).ConfigureAwait(false);
                break;
            case GameMessageIds.HeartbeatReq:
                await Reply(GameMessageIds.HeartbeatRsp, Json(new JsonObject { ["serverTime"] = Now() })).ConfigureAwait(false);
                break;
            case GameMessageIds.ChatReq:
                await Chat(body).ConfigureAwait(false);
                break;
            case GameMessageIds.ChatJoinReq:
                if (await RequireLogin(cmd).ConfigureAwait(false))
                {
                    foreach (string line in ChatLines.Greeting(Name!))
                    {
                        await Reply(GameMessageIds.ChatNtf, Json(new JsonObject
                        {
                            ["playerId"] = 0,
                            ["name"] = ChatLines.ServerName,
                            ["text"] = line,
                            ["serverTime"] = Now(),
                        })).ConfigureAwait(false);
                    }
                }
                break;
            case GameMessageIds.PlayerInfoReq:
                if (!await RequireLogin(cmd).ConfigureAwait(false))
                {
                    break;
                }

                await Reply(GameMessageIds.PlayerInfoRsp, Json(new JsonObject
                {
                    ["playerId"] = PlayerId,
                    ["name"] = Name,
                    ["level"] = 12,
                    ["gold"] = 8350,
                    ["diamond"] = 120,
                })).ConfigureAwait(false);
                break;
            case GameMessageIds.RankListReq:
                await Reply(GameMessageIds.RankListRsp, RankList()).ConfigureAwait(false);
                break;
            default:
                await Error(cmd, 1, "unknown message").ConfigureAwait(false);
                break;
        }
    }

    private async Task Login(byte[] body)
    {
        string? account = ReadString(body, "account");
        if (string.IsNullOrWhiteSpace(account) || account.Length > 32)
        {
            await Reply(GameMessageIds.LoginRsp, Json(new JsonObject { ["result"] = 1 })).ConfigureAwait(false);
            return;
        }
        if (!LoggedIn)
        {
            PlayerId = _server.NextPlayerId();
        }

        Name = account;
        await Reply(GameMessageIds.LoginRsp, Json(new JsonObject
        {
            ["result"] = 0,
            ["playerId"] = PlayerId,
            ["name"] = Name,
            ["serverTime"] = Now(),
        })).ConfigureAwait(false);
        await Reply(GameMessageIds.NoticeNtf, Json(new JsonObject { ["text"] = $"Welcome, {Name}!" })).ConfigureAwait(false);
    }

    private async Task Chat(byte[] body)
    {
        if (!await RequireLogin(GameMessageIds.ChatReq).ConfigureAwait(false))
        {
            return;
        }

        string? text = ReadString(body, "text");
        if (text == null)
        {
            await Error(GameMessageIds.ChatReq, 3, "chat without text").ConfigureAwait(false);
            return;
        }
        text = ChatLines.Cut(text);

        byte[] notify = Json(new JsonObject
        {
            ["playerId"] = PlayerId,
            ["name"] = Name,
            ["text"] = text,
            ["serverTime"] = Now(),
        });
        foreach (GameSession other in _server.Sessions)
        {
            if (!other.LoggedIn)
            {
                continue;
            }

            if (other == this)
            {
                await Reply(GameMessageIds.ChatNtf, notify).ConfigureAwait(false);
            }
            else
            {
                await other.Send(GameMessageIds.ChatNtf, notify).ConfigureAwait(false);
            }
        }
    }

    private async Task<bool> RequireLogin(int cmd)
    {
        if (LoggedIn)
        {
            return true;
        }

        await Error(cmd, 2, "not logged in").ConfigureAwait(false);
        return false;
    }

    private Task Error(int cmd, int code, string message) =>
        Reply(GameMessageIds.ErrorRsp, Json(new JsonObject { ["cmd"] = cmd, ["code"] = code, ["message"] = message }));

    /// <summary>An answer to this session's own request: subject to the reply faults.</summary>
    private async Task Reply(int cmd, byte[] body)
    {
        GameServerFaults faults = _server.Faults;
        if (faults.ReplyDelay > TimeSpan.Zero)
        {
            await Task.Delay(faults.ReplyDelay).ConfigureAwait(false);
        }

        byte[] packet = GamePacket.Pack(cmd, body);
        if (faults.DoubleReplies)
        {
            packet = [.. packet, .. packet];
        }

        await WriteRawAsync(packet).ConfigureAwait(false);
        if (faults.CloseAfterReply is CloseMode mode)
        {
            Close(mode);
        }
    }

    /// <summary>A packet this session did not ask for (chat from others).</summary>
    private Task Send(int cmd, byte[] body) => WriteRawAsync(GamePacket.Pack(cmd, body));

    public async Task WriteRawAsync(byte[] bytes)
    {
        await _writeLock.WaitAsync().ConfigureAwait(false);
        try
        {
            if (Volatile.Read(ref _closed) != 0)
            {
                return;
            }

            GameServerFaults faults = _server.Faults;
            if (faults.SplitHeaders && bytes.Length >= GamePacket.HeaderSize)
            {
                await SendAll(bytes.AsMemory(0, 3)).ConfigureAwait(false);
                await Task.Delay(faults.SplitPause).ConfigureAwait(false);
                await SendAll(bytes.AsMemory(3)).ConfigureAwait(false);
            }
            else
            {
                await SendAll(bytes).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            Close(CloseMode.Fin);
        }
        finally
        {
            _writeLock.Release();
        }
    }

    private async Task SendAll(ReadOnlyMemory<byte> bytes)
    {
        while (!bytes.IsEmpty)
        {
            int n = await _socket.SendAsync(bytes, SocketFlags.None).ConfigureAwait(false);
            bytes = bytes[n..];
        }
    }

    private static byte[] RankList()
    {
        var entries = new JsonArray();
        string[] names = ["Aria", "Borin", "Cato", "Dara", "Elin"];
        for (int i = 0; i < names.Length; i++)
        {
            entries.Add(new JsonObject { ["rank"] = i + 1, ["name"] = names[i], ["score"] = 5000 - i * 730 });
        }

        return Json(new JsonObject { ["entries"] = entries });
    }

    private static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    private static byte[] Json(JsonObject o) => JsonSerializer.SerializeToUtf8Bytes(o);

    private static string? ReadString(byte[] body, string key)
    {
        try
        {
            return JsonNode.Parse(body) is JsonObject o && o[key] is JsonValue v && v.TryGetValue(out string? s) ? s : null;
        }
        catch (JsonException)
        {
            return null;
        }
        catch (InvalidOperationException)
        {
            // A string escape with half a surrogate pair cannot be read as text.
            return null;
        }
    }
}
