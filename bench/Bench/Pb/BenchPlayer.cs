using ProtoBuf;

namespace Bench.Pb;

/// <summary>
/// The 20-field message of the pb benchmark as a protobuf-net contract (bench.Player): scalars of most
/// kinds, two nested messages, a repeated message, a packed list and a repeated string.
/// </summary>
[ProtoContract]
public sealed class BenchPlayer
{
    [ProtoMember(1)] public long Uid { get; set; }
    [ProtoMember(2)] public string? Name { get; set; }
    [ProtoMember(3)] public int Level { get; set; }
    [ProtoMember(4)] public int Exp { get; set; }
    [ProtoMember(5)] public int Gold { get; set; }
    [ProtoMember(6)] public int Gems { get; set; }
    [ProtoMember(7)] public bool Online { get; set; }
    [ProtoMember(8)] public double Score { get; set; }
    [ProtoMember(9)] public float Speed { get; set; }
    [ProtoMember(10)] public uint Flags { get; set; }
    [ProtoMember(11, DataFormat = DataFormat.ZigZag)] public int Delta { get; set; }
    [ProtoMember(12, DataFormat = DataFormat.FixedSize)] public uint Crc { get; set; }
    [ProtoMember(13)] public BenchVec? Pos { get; set; }
    [ProtoMember(14)] public BenchVec? Dir { get; set; }
    [ProtoMember(15)] public List<BenchItem> Items { get; set; } = new();
    [ProtoMember(16, IsPacked = true)] public List<int> Skills { get; set; } = new();
    [ProtoMember(17)] public List<string> Tags { get; set; } = new();
    [ProtoMember(18)] public int Guild { get; set; }
    [ProtoMember(19)] public string? Title { get; set; }
    [ProtoMember(20)] public ulong LastLogin { get; set; }
}
