using System.Text.Json;
using System.Text.Json.Serialization;

namespace Servers.Battle;

/// <summary>"BattleStartReq" body (UTF-8 JSON): join or create the battle of the key, optionally with the bot seat.</summary>
public sealed class BattleStartRequest
{
    [JsonPropertyName("uniqueKey")] public string UniqueKey { get; set; } = "";
    [JsonPropertyName("bot")] public bool Bot { get; set; }
    /// <summary>Seed for a new battle; 0 lets the server pick one.</summary>
    [JsonPropertyName("seed")] public int Seed { get; set; }
}

/// <summary>"BattleStartRsp" body: code 0 and the seat, seed and newest frame of the battle joined; 1 for a
/// request without a usable key, 3 when the server holds too many battles.</summary>
public sealed class BattleStartResponse
{
    [JsonPropertyName("code")] public int Code { get; set; }
    [JsonPropertyName("uniqueKey")] public string UniqueKey { get; set; } = "";
    [JsonPropertyName("seat")] public int Seat { get; set; }
    [JsonPropertyName("seed")] public int Seed { get; set; }
    [JsonPropertyName("frameId")] public int FrameId { get; set; }
    [JsonPropertyName("botSeat")] public int BotSeat { get; set; }

    public static readonly JsonSerializerOptions Json = new();
}
