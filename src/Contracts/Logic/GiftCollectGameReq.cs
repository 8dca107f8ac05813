using ProtoBuf;

namespace Logic;

[ProtoContract(Name = "GiftCollectGameReq")]
public sealed class GiftCollectGameReq
{
    private int? _cmd;
    private int? _score;

    [ProtoMember(1, Name = "cmd")]
    public int Cmd { get => _cmd.GetValueOrDefault(); set => _cmd = value; }
    public bool ShouldSerializeCmd() => _cmd.HasValue;
    public void ResetCmd() => _cmd = null;

    [ProtoMember(2, Name = "score")]
    public int Score { get => _score.GetValueOrDefault(); set => _score = value; }
    public bool ShouldSerializeScore() => _score.HasValue;
    public void ResetScore() => _score = null;
}
