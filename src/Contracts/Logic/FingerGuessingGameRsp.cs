using ProtoBuf;

namespace Logic;

[ProtoContract(Name = "FingerGuessingGameRsp")]
public sealed class FingerGuessingGameRsp
{
    private int? _code;
    private int? _surplusTimes;

    [ProtoMember(1, Name = "code")]
    public int Code { get => _code.GetValueOrDefault(); set => _code = value; }
    public bool ShouldSerializeCode() => _code.HasValue;
    public void ResetCode() => _code = null;

    [ProtoMember(2, Name = "surplusTimes")]
    public int surplusTimes { get => _surplusTimes.GetValueOrDefault(); set => _surplusTimes = value; }
    public bool ShouldSerializesurplusTimes() => _surplusTimes.HasValue;
    public void ResetsurplusTimes() => _surplusTimes = null;
}
