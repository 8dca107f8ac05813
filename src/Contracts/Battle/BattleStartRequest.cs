using System.Text.Json.Serialization;

namespace Contracts.Battle;

/// <summary>"BattleStartReq" body (UTF-8 JSON): join or create the battle of the key, optionally with the bot seat.</summary>
public sealed class BattleStartRequest
{
    [JsonPropertyName("uniqueKey")] public string UniqueKey { get; set; } = "";
    [JsonPropertyName("bot")] public bool Bot { get; set; }
    /// <summary>Seed for a new battle; 0 lets the server pick one.</summary>
    [JsonPropertyName("seed")] public int Seed { get; set; }
}
