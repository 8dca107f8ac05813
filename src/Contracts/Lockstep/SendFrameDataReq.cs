using ProtoBuf;

namespace lockstep.proto;

/// <summary>Client to battle server: one command of this client's seat.</summary>
[ProtoContract(Name = "SendFrameDataReq")]
public sealed class SendFrameDataReq
{
    private string? _uniqueKey;

    [ProtoMember(1, Name = "uniqueKey")]
    public string uniqueKey { get => _uniqueKey ?? ""; set => _uniqueKey = value; }
    public bool ShouldSerializeuniqueKey() => _uniqueKey != null;
    public void ResetuniqueKey() => _uniqueKey = null;

    [ProtoMember(2, Name = "frameCmdData")]
    public FrameCmdData? frameCmdData { get; set; }
}
