using ProtoBuf;

namespace Logic;

[ProtoContract(Name = "FlipCardGameRsp")]
public sealed class FlipCardGameRsp
{
    private int? _code;

    [ProtoMember(1, Name = "code")]
    public int Code { get => _code.GetValueOrDefault(); set => _code = value; }
    public bool ShouldSerializeCode() => _code.HasValue;
    public void ResetCode() => _code = null;
}
