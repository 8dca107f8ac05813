using ProtoBuf;

namespace lockstep.proto;

/// <summary>One command on the wire: seat, send time, type and three parameters.</summary>
[ProtoContract(Name = "FrameCmdData")]
public sealed class FrameCmdData
{
    private int? _seat;
    private long? _sendTime;
    private int? _type;
    private int? _param1;
    private int? _param2;
    private int? _param3;

    [ProtoMember(1, Name = "seat")]
    public int Seat { get => _seat.GetValueOrDefault(); set => _seat = value; }
    public bool ShouldSerializeSeat() => _seat.HasValue;
    public void ResetSeat() => _seat = null;

    [ProtoMember(2, Name = "sendTime")]
    public long sendTime { get => _sendTime.GetValueOrDefault(); set => _sendTime = value; }
    public bool ShouldSerializesendTime() => _sendTime.HasValue;
    public void ResetsendTime() => _sendTime = null;

    [ProtoMember(3, Name = "type")]
    public int Type { get => _type.GetValueOrDefault(); set => _type = value; }
    public bool ShouldSerializeType() => _type.HasValue;
    public void ResetType() => _type = null;

    [ProtoMember(4, Name = "param1")]
    public int Param1 { get => _param1.GetValueOrDefault(); set => _param1 = value; }
    public bool ShouldSerializeParam1() => _param1.HasValue;
    public void ResetParam1() => _param1 = null;

    [ProtoMember(5, Name = "param2")]
    public int Param2 { get => _param2.GetValueOrDefault(); set => _param2 = value; }
    public bool ShouldSerializeParam2() => _param2.HasValue;
    public void ResetParam2() => _param2 = null;

    [ProtoMember(6, Name = "param3")]
    public int Param3 { get => _param3.GetValueOrDefault(); set => _param3 = value; }
    public bool ShouldSerializeParam3() => _param3.HasValue;
    public void ResetParam3() => _param3 = null;
}
