using lockstep.proto;
using Logic;
using ProtoBuf;
using Xunit;

namespace Framework.Tests.Lockstep;

public class WireMessageTests
{
    private static byte[] Encode<T>(T message)
    {
        using var ms = new MemoryStream();
        Serializer.Serialize(ms, message);
        return ms.ToArray();
    }

    private static T Decode<T>(byte[] bytes) => Serializer.Deserialize<T>(new ReadOnlyMemory<byte>(bytes));

    private static string Hex(byte[] bytes) => Convert.ToHexString(bytes);

    [Fact]
    public void Command_with_every_field_set_to_zero_writes_all_six_fields()
    {
        var cmd = new FrameCmdData { Seat = 0, sendTime = 0, Type = 0, Param1 = 0, Param2 = 0, Param3 = 0 };
        Assert.Equal("080010001800200028003000", Hex(Encode(cmd)));
        Assert.Empty(Encode(new FrameCmdData()));
    }

    [Fact]
    public void Command_round_trips_negative_and_large_values_as_plain_varints()
    {
        var cmd = new FrameCmdData { Seat = 2, sendTime = 5_000_000_000L, Type = 7, Param1 = -1, Param2 = 1000, Param3 = int.MaxValue };
        byte[] bytes = Encode(cmd);
        // -1 as int32 is a ten-byte two's-complement varint, not zigzag.
        Assert.Contains("20FFFFFFFFFFFFFFFFFF01", Hex(bytes));
        var back = Decode<FrameCmdData>(bytes);
        Assert.Equal((2, 5_000_000_000L, 7, -1, 1000, int.MaxValue),
            (back.Seat, back.sendTime, back.Type, back.Param1, back.Param2, back.Param3));
        Assert.True(back.ShouldSerializeParam3());
        back.ResetParam3();
        Assert.False(back.ShouldSerializeParam3());
        Assert.Equal(0, back.Param3);
    }

    [Fact]
    public void Frame_without_commands_parses_back_to_an_empty_list()
    {
        var frame = new FrameData { frameId = 3, frameSynProcess = 9 };
        Assert.Equal("0803" + "1809", Hex(Encode(frame)));
        var back = Decode<FrameData>(Encode(frame));
        Assert.NotNull(back.frameCmdDatas);
        Assert.Empty(back.frameCmdDatas);
        Assert.Equal((3, 9), (back.frameId, back.frameSynProcess));
    }

    [Fact]
    public void Frame_push_keeps_frames_and_commands_in_order()
    {
        var push = new FrameSynchronizationDataRsp();
        for (int f = 1; f <= 3; f++)
        {
            var frame = new FrameData { frameId = f, frameSynProcess = f * 10 };
            for (int c = 0; c < f; c++)
            {
                frame.frameCmdDatas.Add(new FrameCmdData { Seat = c, Type = f, Param1 = c, Param2 = 0, Param3 = 0 });
            }

            push.frameDatas.Add(frame);
        }
        var back = Decode<FrameSynchronizationDataRsp>(Encode(push));
        Assert.Equal(new[] { 1, 2, 3 }, back.frameDatas.Select(f => f.frameId));
        Assert.Equal(new[] { 0, 1, 2 }, back.frameDatas[2].frameCmdDatas.Select(c => c.Seat));
        Assert.Equal(30, back.frameDatas[2].frameSynProcess);
    }

    [Fact]
    public void Request_without_key_writes_no_key_and_reads_back_empty()
    {
        var req = new SendFrameDataReq { frameCmdData = new FrameCmdData { Seat = 1 } };
        byte[] bytes = Encode(req);
        Assert.Equal("12020801", Hex(bytes));
        var back = Decode<SendFrameDataReq>(bytes);
        Assert.Equal("", back.uniqueKey);
        Assert.False(back.ShouldSerializeuniqueKey());
        Assert.Equal(1, back.frameCmdData!.Seat);

        var keyed = Decode<SendFrameDataReq>(Encode(new SendFrameDataReq { uniqueKey = "ab" }));
        Assert.Equal("ab", keyed.uniqueKey);
        Assert.Null(keyed.frameCmdData);
    }

    [Fact]
    public void Lost_frame_answer_without_code_reads_as_success()
    {
        var rsp = new SendLostFrameDataToClientRsp { startFrameSynProcess = 4, endFrameSynProcess = 6 };
        rsp.frameDatas.Add(new FrameData { frameId = 5 });
        var back = Decode<SendLostFrameDataToClientRsp>(Encode(rsp));
        Assert.Equal(0, back.Code);
        Assert.False(back.ShouldSerializeCode());
        Assert.Equal((4, 6, 5), (back.startFrameSynProcess, back.endFrameSynProcess, back.frameDatas[0].frameId));

        var req = new SendLostFrameDataToClientReq { uniqueKey = "k", frameSynProcess = 300 };
        Assert.Equal("0A016B" + "10AC02", Hex(Encode(req)));
    }

    [Fact]
    public void Mini_game_messages_write_only_what_was_set()
    {
        Assert.Empty(Encode(new FlipCardGameReq()));
        Assert.Equal("1000", Hex(Encode(new FlipCardGameReq { Winner = false })));
        Assert.Equal("08051001", Hex(Encode(new FingerGuessingGameReq { Cmd = 5, Winner = true })));

        var data = Decode<GiftCollectRankData>(Encode(new GiftCollectRankData { Index = 1, Score = 99 }));
        Assert.Equal("", data.Name);
        Assert.False(data.ShouldSerializeName());

        var rank = Decode<GiftCollectRankGetRsp>(Encode(new GiftCollectRankGetRsp { Code = 0 }));
        Assert.NotNull(rank.rankDataLists);
        Assert.Empty(rank.rankDataLists);

        var full = new GiftCollectRankGetRsp { Code = 1, Score = 7, rankIndex = 2 };
        full.rankDataLists.Add(new GiftCollectRankData { Name = "甲", Index = 1, Score = 9, Avatar = 3 });
        full.rankDataLists.Add(new GiftCollectRankData { Name = "b", Index = 2 });
        var back = Decode<GiftCollectRankGetRsp>(Encode(full));
        Assert.Equal(new[] { "甲", "b" }, back.rankDataLists.Select(r => r.Name));
        Assert.Equal((1, 7, 2), (back.Code, back.Score, back.rankIndex));
        Assert.Equal(4, Decode<GiftCollectGameRsp>(Encode(new GiftCollectGameRsp { surplusTimes = 4 })).surplusTimes);
    }
}
