using ProtoBuf;

namespace LuaBridge.Tests.Pb;

/// <summary>protobuf-net classes of test.Inner and test.All: an independent encoder to compare bytes with.</summary>
[ProtoContract]
public sealed class InnerMsg
{
    [ProtoMember(1)] public int Id { get; set; }
    [ProtoMember(2)] public string? Tag { get; set; }
}
