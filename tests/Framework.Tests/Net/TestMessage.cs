using ProtoBuf;

namespace Framework.Tests.Net;

[ProtoContract]
public sealed class TestMessage
{
    [ProtoMember(1)] public int Id { get; set; }
    [ProtoMember(2)] public string? Text { get; set; }
}
