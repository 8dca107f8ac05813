using Google.Protobuf;
using Google.Protobuf.Reflection;
using lockstep.proto;
using LuaBridge;
using ProtoBuf;
using Xunit;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using Label = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;

namespace Framework.Tests.Lockstep;

/// <summary>The lockstep messages through a script's pb and through the C# message classes: the same bytes both ways.</summary>
public sealed class PbWireMessageTests : IDisposable
{
    private readonly LuaState _lua = new();

    public PbWireMessageTests()
    {
        _lua.SetGlobal("schema", LockstepSchema());
        _lua.DoString("pb = require 'pb' assert(pb.load(schema))");
    }

    public void Dispose() => _lua.Close();

    private static FieldDescriptorProto F(string name, int number, FieldType type, string? typeName = null, bool repeated = false)
    {
        var f = new FieldDescriptorProto { Name = name, Number = number, Type = type, Label = repeated ? Label.Repeated : Label.Optional };
        if (typeName is not null)
        {
            f.TypeName = typeName;
        }

        return f;
    }

    /// <summary>lockstep.proto as protoc compiles it (proto2: every scalar has presence).</summary>
    private static byte[] LockstepSchema()
    {
        var file = new FileDescriptorProto { Name = "lockstep.proto", Package = "lockstep.proto", Syntax = "proto2" };
        var cmd = new DescriptorProto { Name = "FrameCmdData" };
        cmd.Field.Add(F("seat", 1, FieldType.Int32));
        cmd.Field.Add(F("sendTime", 2, FieldType.Int64));
        cmd.Field.Add(F("type", 3, FieldType.Int32));
        cmd.Field.Add(F("param1", 4, FieldType.Int32));
        cmd.Field.Add(F("param2", 5, FieldType.Int32));
        cmd.Field.Add(F("param3", 6, FieldType.Int32));
        var frame = new DescriptorProto { Name = "FrameData" };
        frame.Field.Add(F("frameId", 1, FieldType.Int32));
        frame.Field.Add(F("frameCmdData", 2, FieldType.Message, ".lockstep.proto.FrameCmdData", repeated: true));
        frame.Field.Add(F("frameSynProcess", 3, FieldType.Int32));
        var req = new DescriptorProto { Name = "SendFrameDataReq" };
        req.Field.Add(F("uniqueKey", 1, FieldType.String));
        req.Field.Add(F("frameCmdData", 2, FieldType.Message, ".lockstep.proto.FrameCmdData"));
        var push = new DescriptorProto { Name = "FrameSynchronizationDataRsp" };
        push.Field.Add(F("frameData", 1, FieldType.Message, ".lockstep.proto.FrameData", repeated: true));
        var lost = new DescriptorProto { Name = "SendLostFrameDataToClientRsp" };
        lost.Field.Add(F("code", 1, FieldType.Int32));
        lost.Field.Add(F("frameData", 2, FieldType.Message, ".lockstep.proto.FrameData", repeated: true));
        lost.Field.Add(F("startFrameSynProcess", 3, FieldType.Int32));
        lost.Field.Add(F("endFrameSynProcess", 4, FieldType.Int32));
        file.MessageType.Add(cmd);
        file.MessageType.Add(frame);
        file.MessageType.Add(req);
        file.MessageType.Add(push);
        file.MessageType.Add(lost);
        var set = new FileDescriptorSet();
        set.File.Add(file);
        return set.ToByteArray();
    }

    private static byte[] Encode<T>(T message)
    {
        using var ms = new MemoryStream();
        Serializer.Serialize(ms, message);
        return ms.ToArray();
    }

    [Theory]
    [InlineData(0, 0L, 0, 0, 0, 0)]                         // all zero: every field is still written
    [InlineData(2, 5_000_000_000L, 7, -1, 1000, int.MaxValue)]
    public void A_command_request_from_a_script_is_byte_for_byte_the_client_one(int seat, long sendTime, int type, int p1, int p2, int p3)
    {
        var req = new SendFrameDataReq
        {
            uniqueKey = "battle-1",
            frameCmdData = new FrameCmdData { Seat = seat, sendTime = sendTime, Type = type, Param1 = p1, Param2 = p2, Param3 = p3 },
        };
        byte[] fromLua = _lua.DoString<byte[]>($$"""
            return pb.encode('lockstep.proto.SendFrameDataReq', { uniqueKey = 'battle-1',
              frameCmdData = { seat = {{seat}}, sendTime = {{sendTime}}, type = {{type}}, param1 = {{p1}}, param2 = {{p2}}, param3 = {{p3}} } })
            """)!;
        Assert.Equal(Convert.ToHexString(Encode(req)), Convert.ToHexString(fromLua));
    }

    [Fact]
    public void A_frame_push_from_the_server_decodes_in_a_script_with_every_command()
    {
        var push = new FrameSynchronizationDataRsp();
        for (int f = 1; f <= 3; f++)
        {
            var frame = new lockstep.proto.FrameData { frameId = f, frameSynProcess = 100 + f };
            for (int c = 0; c < f; c++)
            {
                frame.frameCmdDatas.Add(new FrameCmdData { Seat = c + 1, sendTime = 99, Type = 5, Param1 = f * 10 + c, Param2 = -c, Param3 = 0 });
            }

            push.frameDatas.Add(frame);
        }
        _lua.SetGlobal("bytes", Encode(push));
        Assert.Equal("1:101[1,5,10,0,0] 2:102[1,5,20,0,0][2,5,21,-1,0] 3:103[1,5,30,0,0][2,5,31,-1,0][3,5,32,-2,0]", _lua.DoString<string>("""
            local m = pb.decode('lockstep.proto.FrameSynchronizationDataRsp', bytes)
            local out = {}
            for _, f in ipairs(m.frameData) do
              local s = f.frameId .. ':' .. f.frameSynProcess
              for _, c in ipairs(f.frameCmdData) do s = s .. '[' .. table.concat({ c.seat, c.type, c.param1, c.param2, c.param3 }, ',') .. ']' end
              out[#out + 1] = s
            end
            return table.concat(out, ' ')
            """));
        // What the script decoded encodes back to the server's bytes.
        Assert.Equal(Convert.ToHexString(Encode(push)), Convert.ToHexString(_lua.DoString<byte[]>(
            "return pb.encode('lockstep.proto.FrameSynchronizationDataRsp', pb.decode('lockstep.proto.FrameSynchronizationDataRsp', bytes))")!));
    }

    [Fact]
    public void A_proto2_answer_without_a_code_has_no_code_field_unless_arrays_are_asked_for()
    {
        // proto2 fields without a [default] have none: absent stays nil in every default mode.
        _lua.SetGlobal("bytes", Encode(new SendLostFrameDataToClientRsp { startFrameSynProcess = 4 }));
        Assert.Equal("nil 4 nil", _lua.DoString<string>(
            "local m = pb.decode('lockstep.proto.SendLostFrameDataToClientRsp', bytes) return tostring(m.code) .. ' ' .. m.startFrameSynProcess .. ' ' .. tostring(m.frameData)"));
        _lua.DoString("pb.option 'use_default_values' pb.option 'decode_default_array'");
        Assert.Equal("nil 0", _lua.DoString<string>(
            "local m = pb.decode('lockstep.proto.SendLostFrameDataToClientRsp', bytes) return tostring(m.code) .. ' ' .. #m.frameData"));
    }
}
