using BenchmarkDotNet.Attributes;
using cs;
using lockstep.proto;
using LuaBridge;
using ProtoBuf;

namespace Bench;

/// <summary>
/// Received frame pushes: raw protobuf-net decoding of a "FrameSynchronizationDataRsp" against the client's
/// path for the same bytes, which decodes, turns every frame into a pooled <see cref="Frame"/> and every
/// command into a pooled Lua command loaded from the record, and finally gives them back to the pools.
/// </summary>
[MemoryDiagnoser]
public class LockstepDecodeBench
{
    private const int Type = 5;
    private byte[] _push = [];
    private LuaState _lua = null!;
    private DecodeManager _sync = null!;
    private readonly List<Frame> _frames = new();

    [Params(1, 10)]
    public int FramesPerPush { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var push = new FrameSynchronizationDataRsp();
        for (int f = 1; f <= FramesPerPush; f++)
        {
            var frame = new lockstep.proto.FrameData { frameId = f, frameSynProcess = 1000 + f };
            for (int c = 0; c < 4; c++)
            {
                frame.frameCmdDatas.Add(new FrameCmdData { Seat = c + 1, sendTime = 123456 + f, Type = Type, Param1 = 10 * f + c, Param2 = 7, Param3 = -1 });
            }

            push.frameDatas.Add(frame);
        }
        _push = CSPacket.Serialize(push)!;

        _lua = new LuaState();
        _lua.Binder.BindAssembly(typeof(FrameCommand).Assembly);
        _lua.DoString("""
            Cmd = {}
            Cmd.__index = Cmd
            function Cmd:new() return setmetatable({ seat = 0, type = 5, p1 = 0, p2 = 0, p3 = 0 }, Cmd) end
            function Cmd:GetCommandType() return self.type end
            function Cmd:ExecCommand() end
            function Cmd:Deserialization(d) self.seat, self.type, self.p1, self.p2, self.p3 = d.seat, d.type, d.param1, d.param2, d.param3 end
            function Cmd:Serialization() return cs.FrameCommandData(self.seat, self.type, self.p1, self.p2, self.p3) end
            """);
        FrameCommandFactory.Destroy();
        FrameCommandFactory.Get().RegisterScriptCommandType(Type, _lua.GetGlobal<LuaTable>("Cmd"));
        _sync = new DecodeManager();
        ClientDecode();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        FrameCommandFactory.Destroy();
        _lua.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int RawProtobufNet() => Serializer.Deserialize<FrameSynchronizationDataRsp>(_push.AsSpan()).frameDatas.Count;

    [Benchmark]
    public int ClientDecode()
    {
        FrameSynchronizationDataRsp push = CSPacket.Deserialize<FrameSynchronizationDataRsp>(_push, 0, _push.Length)!;
        _frames.Clear();
        _sync._PhraseServerFramesData(push.frameDatas, _frames);
        int n = _frames.Count;
        _sync.GiveBack(_frames);
        return n;
    }

    private sealed class DecodeManager : QzFrameSyncManager
    {
        public void GiveBack(List<Frame> frames)
        {
            foreach (Frame frame in frames)
            {
                _ReleaseFrameObj(frame, true);
            }

            frames.Clear();
        }
    }
}
