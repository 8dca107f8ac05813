namespace BattleClient;

/// <summary>What one client executed of a battle, written as JSON so client processes can be compared.</summary>
public sealed class BattleClientResult
{
    public string? Error { get; set; }
    public int Seat { get; set; }
    public int Seed { get; set; }
    public int Sent { get; set; }
    public string[] Executed { get; set; } = [];
    public long Checksum { get; set; }
}
