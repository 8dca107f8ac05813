using ProtoBuf;

namespace lockstep.proto;

/// <summary>Client to battle server: send me the frames after this progress number.</summary>
[ProtoContract(Name = "SendLostFrameDataToClientReq")]
public sealed class SendLostFrameDataToClientReq
{
    private string? _uniqueKey;
    private int? _frameSynProcess;

    [ProtoMember(1, Name = "uniqueKey")]
    public string uniqueKey { get => _uniqueKey ?? ""; set => _uniqueKey = value; }
    public bool ShouldSerializeuniqueKey() => _uniqueKey != null;
    public void ResetuniqueKey() => _uniqueKey = null;

    [ProtoMember(2, Name = "frameSynProcess")]
    public int frameSynProcess { get => _frameSynProcess.GetValueOrDefault(); set => _frameSynProcess = value; }
    public bool ShouldSerializeframeSynProcess() => _frameSynProcess.HasValue;
    public void ResetframeSynProcess() => _frameSynProcess = null;
}
