namespace Servers.Game;

/// <summary>
/// Command ids of the demo game's messages, the single source the content's message table mirrors
/// (message name → id); ids 2001–2005 belong to the battle server and 3001–3008 to the mini-games.
/// Bodies of the demo messages are UTF-8 JSON objects, except the echo pair,
/// whose body is returned byte for byte.
/// </summary>
public static class GameMessageIds
{
    /// <summary>{"account","password"} → <see cref="LoginRsp"/>.</summary>
    public const int LoginReq = 1001;
    /// <summary>{"result" (0 ok, 1 refused),"playerId","name","serverTime"}.</summary>
    public const int LoginRsp = 1002;
    /// <summary>Any bytes; answered with the same bytes in <see cref="EchoRsp"/>.</summary>
    public const int EchoReq = 1003;
    public const int EchoRsp = 1004;
    /// <summary>{"text"}: relayed to every logged-in client as <see cref="ChatNtf"/>.</summary>
    public const int ChatReq = 1101;
    /// <summary>{"playerId","name","text","serverTime"}.</summary>
    public const int ChatNtf = 1102;
    /// <summary>Empty body, after login: the server's own chat lines (<see cref="ChatLines"/>) as <see cref="ChatNtf"/>
    /// from player 0.</summary>
    public const int ChatJoinReq = 1103;
    /// <summary>Empty body → <see cref="HeartbeatRsp"/> {"serverTime"} (milliseconds since the Unix epoch).</summary>
    public const int HeartbeatReq = 1005;
    public const int HeartbeatRsp = 1006;
    /// <summary>Empty body → <see cref="PlayerInfoRsp"/> {"playerId","name","level","gold","diamond"}.</summary>
    public const int PlayerInfoReq = 1007;
    public const int PlayerInfoRsp = 1008;
    /// <summary>Empty body → <see cref="RankListRsp"/> {"entries":[{"rank","name","score"}]}.</summary>
    public const int RankListReq = 1009;
    public const int RankListRsp = 1010;
    /// <summary>Pushed after a successful login: {"text"}.</summary>
    public const int NoticeNtf = 1011;
    /// <summary>{"cmd","code","message"}: a request the server could not serve (code 1 unknown
    /// message, 2 not logged in, 3 bad body).</summary>
    public const int ErrorRsp = 1099;

    /// <summary>Every message by the name the message table uses.</summary>
    public static readonly IReadOnlyDictionary<string, int> ByName = new Dictionary<string, int>
    {
        ["LoginReq"] = LoginReq,
        ["LoginRsp"] = LoginRsp,
        ["EchoReq"] = EchoReq,
        ["EchoRsp"] = EchoRsp,
        ["ChatReq"] = ChatReq,
        ["ChatNtf"] = ChatNtf,
        ["ChatJoinReq"] = ChatJoinReq,
        ["HeartbeatReq"] = HeartbeatReq,
        ["HeartbeatRsp"] = HeartbeatRsp,
        ["PlayerInfoReq"] = PlayerInfoReq,
        ["PlayerInfoRsp"] = PlayerInfoRsp,
        ["RankListReq"] = RankListReq,
        ["RankListRsp"] = RankListRsp,
        ["NoticeNtf"] = NoticeNtf,
        ["ErrorRsp"] = ErrorRsp,
    };
}
