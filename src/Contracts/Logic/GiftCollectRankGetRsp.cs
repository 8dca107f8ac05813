using ProtoBuf;

namespace Logic;

[ProtoContract(Name = "GiftCollectRankGetRsp")]
public sealed class GiftCollectRankGetRsp
{
    private int? _code;
    private int? _score;
    private int? _rankIndex;

    [ProtoMember(1, Name = "code")]
    public int Code { get => _code.GetValueOrDefault(); set => _code = value; }
    public bool ShouldSerializeCode() => _code.HasValue;
    public void ResetCode() => _code = null;

    [ProtoMember(2, Name = "score")]
    public int Score { get => _score.GetValueOrDefault(); set => _score = value; }
    public bool ShouldSerializeScore() => _score.HasValue;
    public void ResetScore() => _score = null;

    [ProtoMember(3, Name = "rankIndex")]
    public int rankIndex { get => _rankIndex.GetValueOrDefault(); set => _rankIndex = value; }
    public bool ShouldSerializerankIndex() => _rankIndex.HasValue;
    public void ResetrankIndex() => _rankIndex = null;

    [ProtoMember(4, Name = "rankDataList")]
    public List<GiftCollectRankData> rankDataLists { get; } = new();
}
