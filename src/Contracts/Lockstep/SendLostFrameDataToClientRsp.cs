using ProtoBuf;

namespace lockstep.proto;

/// <summary>Battle server's answer to a lost-frame request: the missed frames and the progress range they cover.</summary>
[ProtoContract(Name = "SendLostFrameDataToClientRsp")]
public sealed class SendLostFrameDataToClientRsp
{
    private int? _code;
    private int? _startFrameSynProcess;
    private int? _endFrameSynProcess;

    [ProtoMember(1, Name = "code")]
    public int Code { get => _code.GetValueOrDefault(); set => _code = value; }
    public bool ShouldSerializeCode() => _code.HasValue;
    public void ResetCode() => _code = null;

    [ProtoMember(2, Name = "frameData")]
    public List<FrameData> frameDatas { get; } = new();

    [ProtoMember(3, Name = "startFrameSynProcess")]
    public int startFrameSynProcess { get => _startFrameSynProcess.GetValueOrDefault(); set => _startFrameSynProcess = value; }
    public bool ShouldSerializestartFrameSynProcess() => _startFrameSynProcess.HasValue;
    public void ResetstartFrameSynProcess() => _startFrameSynProcess = null;

    [ProtoMember(4, Name = "endFrameSynProcess")]
    public int endFrameSynProcess { get => _endFrameSynProcess.GetValueOrDefault(); set => _endFrameSynProcess = value; }
    public bool ShouldSerializeendFrameSynProcess() => _endFrameSynProcess.HasValue;
    public void ResetendFrameSynProcess() => _endFrameSynProcess = null;
}
