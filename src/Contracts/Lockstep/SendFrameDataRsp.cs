using ProtoBuf;

namespace lockstep.proto;

/// <summary>Battle server's acknowledgement of a command; clients do not wait for it.</summary>
[ProtoContract(Name = "SendFrameDataRsp")]
public sealed class SendFrameDataRsp
{
    private int? _code;

    [ProtoMember(1, Name = "code")]
    public int Code { get => _code.GetValueOrDefault(); set => _code = value; }
    public bool ShouldSerializeCode() => _code.HasValue;
    public void ResetCode() => _code = null;
}
