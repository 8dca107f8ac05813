using ProtoBuf;

namespace lockstep.proto;

/// <summary>One logic frame as the battle server numbers it, with every seat's commands.</summary>
[ProtoContract(Name = "FrameData")]
public sealed class FrameData
{
    private int? _frameId;
    private int? _frameSynProcess;

    [ProtoMember(1, Name = "frameId")]
    public int frameId { get => _frameId.GetValueOrDefault(); set => _frameId = value; }
    public bool ShouldSerializeframeId() => _frameId.HasValue;
    public void ResetframeId() => _frameId = null;

    [ProtoMember(2, Name = "frameCmdData")]
    public List<FrameCmdData> frameCmdDatas { get; } = new();

    [ProtoMember(3, Name = "frameSynProcess")]
    public int frameSynProcess { get => _frameSynProcess.GetValueOrDefault(); set => _frameSynProcess = value; }
    public bool ShouldSerializeframeSynProcess() => _frameSynProcess.HasValue;
    public void ResetframeSynProcess() => _frameSynProcess = null;
}
