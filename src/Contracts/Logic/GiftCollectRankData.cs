using ProtoBuf;

namespace Logic;

/// <summary>One entry of the gift-collecting ranking.</summary>
[ProtoContract(Name = "GiftCollectRankData")]
public sealed class GiftCollectRankData
{
    private string? _name;
    private int? _index;
    private int? _score;
    private int? _avatar;

    [ProtoMember(1, Name = "name")]
    public string Name { get => _name ?? ""; set => _name = value; }
    public bool ShouldSerializeName() => _name != null;
    public void ResetName() => _name = null;

    [ProtoMember(2, Name = "index")]
    public int Index { get => _index.GetValueOrDefault(); set => _index = value; }
    public bool ShouldSerializeIndex() => _index.HasValue;
    public void ResetIndex() => _index = null;

    [ProtoMember(3, Name = "score")]
    public int Score { get => _score.GetValueOrDefault(); set => _score = value; }
    public bool ShouldSerializeScore() => _score.HasValue;
    public void ResetScore() => _score = null;

    [ProtoMember(4, Name = "avatar")]
    public int Avatar { get => _avatar.GetValueOrDefault(); set => _avatar = value; }
    public bool ShouldSerializeAvatar() => _avatar.HasValue;
    public void ResetAvatar() => _avatar = null;
}
