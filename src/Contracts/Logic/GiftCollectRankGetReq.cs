using ProtoBuf;

namespace Logic;

[ProtoContract(Name = "GiftCollectRankGetReq")]
public sealed class GiftCollectRankGetReq
{
    private int? _cmd;

    [ProtoMember(1, Name = "cmd")]
    public int Cmd { get => _cmd.GetValueOrDefault(); set => _cmd = value; }
    public bool ShouldSerializeCmd() => _cmd.HasValue;
    public void ResetCmd() => _cmd = null;
}
