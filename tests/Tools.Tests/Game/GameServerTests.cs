using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Servers.Game;
using Xunit;

namespace Tools.Tests.Game;

/// <summary>A bare client with the game framing, written independently of the framework's socket.</summary>
internal sealed class RawClient : IDisposable
{
    private static readonly TimeSpan s_patience = TimeSpan.FromSeconds(10);
    public readonly Socket Socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };

    public RawClient(int port)
    {
        Socket.ReceiveTimeout = (int)s_patience.TotalMilliseconds;
        Socket.Connect(IPAddress.Loopback, port);
    }

    public void Send(int cmd, byte[] body) => Socket.Send(GamePacket.Pack(cmd, body));

    public void Send(int cmd, string json) => Send(cmd, Encoding.UTF8.GetBytes(json));

    public (int cmd, byte[] body) Read()
    {
        var head = ReadExactly(GamePacket.HeaderSize);
        var (cmd, length) = GamePacket.ReadHeader(head);
        return (cmd, ReadExactly(length));
    }

    public (int cmd, JsonObject body) ReadJson()
    {
        var (cmd, body) = Read();
        return (cmd, (JsonObject)JsonNode.Parse(body)!);
    }

    public byte[] ReadExactly(int n)
    {
        var buffer = new byte[n];
        int at = 0;
        while (at < n)
        {
            int got = Socket.Receive(buffer, at, n - at, SocketFlags.None);
            if (got == 0)
            {
                throw new EndOfStreamException();
            }

            at += got;
        }
        return buffer;
    }

    public void Login(string account)
    {
        Send(GameMessageIds.LoginReq, $"{{\"account\":\"{account}\",\"password\":\"pw\"}}");
        Assert.Equal(GameMessageIds.LoginRsp, Read().cmd);
        Assert.Equal(GameMessageIds.NoticeNtf, Read().cmd);
    }

    public void Dispose() => Socket.Dispose();
}

public sealed class GameServerTests : IDisposable
{
    private readonly GameServer _server = new GameServer().Start();

    public void Dispose() => _server.Dispose();

    private static void AssertPacket(int cmd, byte[] body, (int cmd, byte[] body) actual)
    {
        Assert.Equal(cmd, actual.cmd);
        Assert.Equal(body, actual.body);
    }

    [Fact]
    public void Login_answers_with_the_player_and_a_welcome_notice()
    {
        using var client = new RawClient(_server.Port);
        client.Send(GameMessageIds.LoginReq, "{\"account\":\"ann\",\"password\":\"pw\"}");
        var (cmd, rsp) = client.ReadJson();
        Assert.Equal(GameMessageIds.LoginRsp, cmd);
        Assert.Equal(0, (int)rsp["result"]!);
        Assert.Equal("ann", (string)rsp["name"]!);
        Assert.True((int)rsp["playerId"]! > 0);
        var (noticeCmd, notice) = client.ReadJson();
        Assert.Equal(GameMessageIds.NoticeNtf, noticeCmd);
        Assert.Contains("ann", (string)notice["text"]!);
    }

    [Theory]
    [InlineData("{\"account\":\"\"}")]
    [InlineData("{}")]
    [InlineData("not json")]
    public void A_login_without_an_account_is_refused(string body)
    {
        using var client = new RawClient(_server.Port);
        client.Send(GameMessageIds.LoginReq, body);
        var (cmd, rsp) = client.ReadJson();
        Assert.Equal((GameMessageIds.LoginRsp, 1), (cmd, (int)rsp["result"]!));
    }

    [Fact]
    public void Echo_returns_the_body_byte_for_byte()
    {
        using var client = new RawClient(_server.Port);
        byte[] body = [0, 1, 255, 0x7F, 0];
        client.Send(GameMessageIds.EchoReq, body);
        AssertPacket(GameMessageIds.EchoRsp, body, client.Read());
        client.Send(GameMessageIds.EchoReq, []);
        AssertPacket(GameMessageIds.EchoRsp, [], client.Read());
    }

    [Fact]
    public void Chat_is_relayed_to_every_logged_in_client_only()
    {
        using var ann = new RawClient(_server.Port);
        using var bob = new RawClient(_server.Port);
        using var guest = new RawClient(_server.Port);
        ann.Login("ann");
        bob.Login("bob");
        ann.Send(GameMessageIds.ChatReq, "{\"text\":\"hello\"}");
        foreach (RawClient c in new[] { ann, bob })
        {
            var (cmd, notify) = c.ReadJson();
            Assert.Equal(GameMessageIds.ChatNtf, cmd);
            Assert.Equal(("ann", "hello"), ((string)notify["name"]!, (string)notify["text"]!));
        }
        guest.Send(GameMessageIds.EchoReq, [42]);          // the guest's next packet is its echo, not the chat
        Assert.Equal(GameMessageIds.EchoRsp, guest.Read().cmd);
    }

    [Fact]
    public void Joining_the_chat_brings_the_servers_own_lines_with_a_link_to_the_one_who_joined_only()
    {
        using var ann = new RawClient(_server.Port);
        using var bob = new RawClient(_server.Port);
        ann.Login("ann");
        bob.Login("bob");
        ann.Send(GameMessageIds.ChatJoinReq, []);
        var lines = new List<JsonObject>();
        for (int i = 0; i < ChatLines.Greeting("ann").Count(); i++)
        {
            var (cmd, line) = ann.ReadJson();
            Assert.Equal(GameMessageIds.ChatNtf, cmd);
            lines.Add(line);
        }
        Assert.All(lines, l => Assert.Equal((0, ChatLines.ServerName), ((int)l["playerId"]!, (string)l["name"]!)));
        Assert.Contains("ann", (string)lines[0]["text"]!);
        Assert.Contains(lines, l => ((string)l["text"]!).Contains("data=open:bag>", StringComparison.Ordinal));
        bob.Send(GameMessageIds.EchoReq, [7]); // bob got none of them
        Assert.Equal(GameMessageIds.EchoRsp, bob.Read().cmd);
    }

    [Theory]
    [InlineData(300, "a", 200)]
    [InlineData(150, "😀", 200)]     // 300 units: cut at a pair's end
    [InlineData(1, "a" + "😀", 3)]
    public void Chat_is_cut_to_200_units_and_never_splits_a_pair(int repeat, string unit, int expected)
    {
        string text = string.Concat(Enumerable.Repeat(unit, repeat));
        string cut = ChatLines.Cut(text);
        Assert.Equal(expected, cut.Length);
        Assert.False(char.IsHighSurrogate(cut[^1]));

        string odd = "a" + text;
        Assert.True(ChatLines.Cut(odd).Length <= ChatLines.MaxLength);
        Assert.False(char.IsHighSurrogate(ChatLines.Cut(odd)[^1]));
    }

    [Fact]
    public void A_long_chat_line_of_pairs_and_a_broken_one_are_relayed_as_valid_text()
    {
        using var ann = new RawClient(_server.Port);
        ann.Login("ann");
        // 201 units with a pair across the limit: the whole pair goes.
        ann.Send(GameMessageIds.ChatReq, Encoding.UTF8.GetBytes("{\"text\":\"" + new string('a', 199) + "😀\"}"));
        var (cmd, notify) = ann.ReadJson();
        Assert.Equal(GameMessageIds.ChatNtf, cmd);
        Assert.Equal(new string('a', 199), (string)notify["text"]!);
        // Half a pair from a hostile client is no text: refused, and the session stays.
        ann.Send(GameMessageIds.ChatReq, "{\"text\":\"x\\ud800y\"}");
        (cmd, notify) = ann.ReadJson();
        Assert.Equal((GameMessageIds.ErrorRsp, 3), (cmd, (int)notify["code"]!));
        ann.Send(GameMessageIds.LoginReq, "{\"account\":\"\\udc00\"}");
        Assert.Equal(1, (int)ann.ReadJson().body["result"]!);
        ann.Send(GameMessageIds.EchoReq, [1]);
        Assert.Equal(GameMessageIds.EchoRsp, ann.Read().cmd);
    }

    [Theory]
    [InlineData(GameMessageIds.ChatReq, 2)]
    [InlineData(GameMessageIds.ChatJoinReq, 2)]
    [InlineData(GameMessageIds.PlayerInfoReq, 2)]
    [InlineData(4242, 1)]
    public void Requests_that_cannot_be_served_get_an_error(int cmd, int code)
    {
        using var client = new RawClient(_server.Port);
        client.Send(cmd, "{\"text\":\"x\"}");
        var (rspCmd, rsp) = client.ReadJson();
        Assert.Equal(GameMessageIds.ErrorRsp, rspCmd);
        Assert.Equal((cmd, code), ((int)rsp["cmd"]!, (int)rsp["code"]!));
    }

    [Fact]
    public void Demo_requests_answer_after_login()
    {
        using var client = new RawClient(_server.Port);
        client.Login("cat");
        client.Send(GameMessageIds.PlayerInfoReq, []);
        var (cmd, info) = client.ReadJson();
        Assert.Equal((GameMessageIds.PlayerInfoRsp, "cat"), (cmd, (string)info["name"]!));
        client.Send(GameMessageIds.RankListReq, []);
        var (rankCmd, ranks) = client.ReadJson();
        Assert.Equal(GameMessageIds.RankListRsp, rankCmd);
        Assert.Equal(5, ((JsonArray)ranks["entries"]!).Count);
        client.Send(GameMessageIds.HeartbeatReq, []);
        Assert.Equal(GameMessageIds.HeartbeatRsp, client.ReadJson().cmd);
    }

    [Fact]
    public void A_split_header_arrives_in_two_reads()
    {
        using var client = new RawClient(_server.Port);
        _server.Faults.SplitHeaders = true;
        client.Send(GameMessageIds.EchoReq, [1, 2]);
        var first = new byte[16];
        int got = client.Socket.Receive(first);
        Assert.Equal(3, got);
        Assert.Equal([1, 2], client.ReadExactly(4)[2..]);
    }

    [Fact]
    public void Doubled_replies_come_in_one_write()
    {
        using var client = new RawClient(_server.Port);
        _server.Faults.DoubleReplies = true;
        client.Send(GameMessageIds.EchoReq, [9]);
        AssertPacket(GameMessageIds.EchoRsp, new byte[] { 9 }, client.Read());
        AssertPacket(GameMessageIds.EchoRsp, new byte[] { 9 }, client.Read());
    }

    [Fact]
    public async Task Pushes_a_body_above_one_mebibyte()
    {
        using var client = new RawClient(_server.Port);
        Assert.True(_server.WaitForSessions(1, TimeSpan.FromSeconds(5)));
        var big = new byte[1_300_000];
        new Random(3).NextBytes(big);
        await _server.PushAsync((77, big), (78, []));
        AssertPacket(77, big, client.Read());
        AssertPacket(78, [], client.Read());
    }

    [Fact]
    public void Close_with_fin_ends_the_stream_and_reset_aborts_it()
    {
        using var fin = new RawClient(_server.Port);
        using var rst = new RawClient(_server.Port);
        _server.Faults.CloseAfterReply = CloseMode.Fin;
        fin.Send(GameMessageIds.EchoReq, [1]);
        Assert.Equal(GameMessageIds.EchoRsp, fin.Read().cmd);
        Assert.Equal(0, fin.Socket.Receive(new byte[1]));

        _server.Faults.CloseAfterReply = CloseMode.Reset;
        rst.Send(GameMessageIds.EchoReq, [1]);
        var e = Assert.Throws<SocketException>(() =>
        {
            while (true)
            {
                if (rst.Socket.Receive(new byte[64]) == 0)
                {
                    return;
                }
            }
        });
        Assert.Equal(SocketError.ConnectionReset, e.SocketErrorCode);
    }

    [Fact]
    public void Refuses_while_not_listening_and_listens_again_on_the_same_port()
    {
        int port = _server.Port;
        using (var before = new RawClient(port))
        {
            before.Login("a");
        }

        _server.StopListening();
        var refused = Assert.Throws<SocketException>(() => new RawClient(port));
        Assert.Equal(SocketError.ConnectionRefused, refused.SocketErrorCode);
        _server.Listen();
        Assert.Equal(port, _server.Port);
        using var after = new RawClient(port);
        after.Login("b");
    }

    [Fact]
    public void A_reply_delay_holds_the_answer_back()
    {
        using var client = new RawClient(_server.Port);
        _server.Faults.ReplyDelay = TimeSpan.FromMilliseconds(200);
        var watch = Stopwatch.StartNew();
        client.Send(GameMessageIds.EchoReq, [1]);
        client.Read();
        Assert.True(watch.ElapsedMilliseconds >= 180, $"answered after {watch.ElapsedMilliseconds} ms");
    }

    [Fact]
    public void An_oversized_client_packet_ends_the_session()
    {
        using var server = new GameServer(new GameServerOptions { MaxIncomingBody = 100 }).Start();
        using var client = new RawClient(server.Port);
        client.Send(GameMessageIds.EchoReq, new byte[101]);
        Assert.Equal(0, client.Socket.Receive(new byte[1]));
    }

    [Fact]
    public void Connections_beyond_the_limit_are_closed()
    {
        using var server = new GameServer(new GameServerOptions { MaxClients = 1 }).Start();
        using var first = new RawClient(server.Port);
        Assert.True(server.WaitForSessions(1, TimeSpan.FromSeconds(5)));
        using var second = new RawClient(server.Port);
        Assert.Equal(0, second.Socket.Receive(new byte[1]));
        first.Login("only");
    }

    [Fact]
    public void Dispose_ends_every_session_and_stops_listening()
    {
        var server = new GameServer().Start();
        using var client = new RawClient(server.Port);
        Assert.True(server.WaitForSessions(1, TimeSpan.FromSeconds(5)));
        server.Dispose();
        Assert.Equal(0, client.Socket.Receive(new byte[1]));
        Assert.Throws<SocketException>(() => new RawClient(server.Port));
    }

    [Fact]
    public void Every_message_id_is_named_once()
    {
        Assert.Equal(GameMessageIds.ByName.Count, GameMessageIds.ByName.Values.Distinct().Count());
        var constants = typeof(GameMessageIds).GetFields().Where(f => f.IsLiteral).ToDictionary(f => f.Name, f => (int)f.GetValue(null)!);
        Assert.Equal(constants.OrderBy(p => p.Key), GameMessageIds.ByName.OrderBy(p => p.Key));
    }
}
