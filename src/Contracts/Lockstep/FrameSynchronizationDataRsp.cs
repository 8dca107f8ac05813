using ProtoBuf;

namespace lockstep.proto;

/// <summary>Battle server push: one or more numbered frames.</summary>
[ProtoContract(Name = "FrameSynchronizationDataRsp")]
public sealed class FrameSynchronizationDataRsp
{
    [ProtoMember(1, Name = "frameData")]
    public List<FrameData> frameDatas { get; } = new();
}
