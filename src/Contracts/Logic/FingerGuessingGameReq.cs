using ProtoBuf;

namespace Logic;

[ProtoContract(Name = "FingerGuessingGameReq")]
public sealed class FingerGuessingGameReq
{
    private int? _cmd;
    private bool? _winner;

    [ProtoMember(1, Name = "cmd")]
    public int Cmd { get => _cmd.GetValueOrDefault(); set => _cmd = value; }
    public bool ShouldSerializeCmd() => _cmd.HasValue;
    public void ResetCmd() => _cmd = null;

    [ProtoMember(2, Name = "winner")]
    public bool Winner { get => _winner.GetValueOrDefault(); set => _winner = value; }
    public bool ShouldSerializeWinner() => _winner.HasValue;
    public void ResetWinner() => _winner = null;
}
