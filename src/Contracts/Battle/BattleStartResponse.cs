using System.Text.Json;
using System.Text.Json.Serialization;

namespace Contracts.Battle;

/// <summary>"BattleStartRsp" body: code 0 and the seat, seed and newest frame of the battle joined; 1 for a
/// request without a usable key, 3 when the server holds too many battles.</summary>
public sealed class BattleStartResponse
{
    public static readonly JsonSerializerOptions Json = new();

    [JsonPropertyName("code")] public int Code { get; set; }
    [JsonPropertyName("uniqueKey")] public string UniqueKey { get; set; } = "";
    [JsonPropertyName("seat")] public int Seat { get; set; }
    [JsonPropertyName("seed")] public int Seed { get; set; }
    [JsonPropertyName("frameId")] public int FrameId { get; set; }
    [JsonPropertyName("botSeat")] public int BotSeat { get; set; }
}
