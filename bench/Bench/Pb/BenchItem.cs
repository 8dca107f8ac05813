using ProtoBuf;

namespace Bench.Pb;

[ProtoContract]
public sealed class BenchItem
{
    [ProtoMember(1)] public int Id { get; set; }
    [ProtoMember(2)] public int Count { get; set; }
    [ProtoMember(3)] public string? Name { get; set; }
}
