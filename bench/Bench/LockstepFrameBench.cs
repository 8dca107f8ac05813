using BenchmarkDotNet.Attributes;
using cs;
using LuaBridge;

namespace Bench;

/// <summary>
/// The network frame core: 100 logic frames of 4 commands each are queued from the pools and run through
/// <see cref="FrameSyncManager.UpdateAllFrames"/>, as a re-entry replay runs them. The commands are either the
/// battle scripts' Lua objects (execute, then clear on release: four Lua calls per command, plus the frame
/// callback) or C# stubs doing the same bookkeeping, which shows what the core itself costs.
/// </summary>
[MemoryDiagnoser]
public class LockstepFrameBench
{
    public const int FramesPerOp = 100;
    private const int CommandsPerFrame = 4;
    private const int StubType = 3;
    private const int LuaType = 5;

    private LuaState? _lua;
    private BenchSyncManager _sync = null!;
    private int _type;

    [Params("Lua", "CSharpStub")]
    public string Commands { get; set; } = "Lua";

    [GlobalSetup]
    public void Setup()
    {
        FrameCommandFactory.Destroy();
        FrameCommandFactory factory = FrameCommandFactory.Get();
        _sync = new BenchSyncManager();
        if (Commands == "Lua")
        {
            _lua = new LuaState();
            _lua.Binder.BindAssembly(typeof(FrameCommand).Assembly);
            _lua.DoString("""
                hits = 0
                Cmd = {}
                Cmd.__index = Cmd
                function Cmd:new() return setmetatable({ seat = 0, type = 5, p1 = 0, p2 = 0, p3 = 0 }, Cmd) end
                function Cmd:GetCommandType() return self.type end
                function Cmd:ExecCommand() hits = hits + self.p1 end
                function Cmd:Deserialization(d) self.seat, self.type, self.p1, self.p2, self.p3 = d.seat, d.type, d.param1, d.param2, d.param3 end
                function Cmd:Serialization() return cs.FrameCommandData(self.seat, self.type, self.p1, self.p2, self.p3) end
                function onFrame(param, ms) param.frames = param.frames + 1 end
                param = { frames = 0 }
                """);
            factory.RegisterScriptCommandType(LuaType, _lua.GetGlobal<LuaTable>("Cmd"));
            _sync.SetFrameUpdateCallback(_lua.GetGlobal<LuaFunction>("onFrame"), _lua.GetGlobal<LuaTable>("param"));
            _type = LuaType;
            // Warm the pool, so the measured frames create no Lua objects.
            var warm = new List<FrameCommand>();
            for (int i = 0; i < FramesPerOp * CommandsPerFrame; i++)
            {
                warm.Add(factory.Create(new FrameCommandData(1, LuaType, 1, 0, 0))!);
            }

            foreach (FrameCommand c in warm)
            {
                factory.Release(c);
            }
        }
        else
        {
            _type = StubType;
            for (int i = 0; i < FramesPerOp * CommandsPerFrame; i++)
            {
                factory.Release(new StubCommand());
            }
        }
        _sync.StartFrame(null);
        RunFrames(); // first-use growth of the queue, pools and lists
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _sync.SetFrameUpdateCallback(null, null);
        FrameCommandFactory.Destroy();
        _lua?.Dispose();
    }

    [Benchmark(OperationsPerInvoke = FramesPerOp)]
    public int RunFrames()
    {
        _sync.Queue(FramesPerOp, CommandsPerFrame, _type);
        _sync.UpdateAllFrames();
        return _sync.GetCurrentFrame();
    }

    /// <summary>A command in C#: the work a Lua command does, minus the Lua calls.</summary>
    private sealed class StubCommand : FrameCommand
    {
        private FrameCommandData _data = FrameCommandData.Cleared(StubType);
        public static long Hits;

        public override int GetCommandType() => _data.type;
        public override void ExecCommand() => Hits += _data.param1;
        public override void Deserialization(FrameCommandData a_data) => _data = a_data;
        public override FrameCommandData Serialization() => _data;
    }

    /// <summary>Feeds frames the way the network manager does, from the frame and command pools.</summary>
    private sealed class BenchSyncManager : FrameSyncManager
    {
        private readonly List<Frame> _batch = new();

        public void Queue(int frames, int commands, int type)
        {
            FrameCommandFactory factory = FrameCommandFactory.Get();
            _batch.Clear();
            // One frame more than will run: the newest received frame always waits.
            for (int i = 0; i <= frames; i++)
            {
                Frame frame = _GetFrameObj();
                frame.frameIdx = m_nCurrentFrame + 1 + i;
                frame.frameProgress = frame.frameIdx;
                frame.commands ??= new List<FrameCommand>(commands);
                if (i < frames)
                {
                    for (int c = 0; c < commands; c++)
                    {
                        FrameCommand command = factory.Create(type)!;
                        command.Deserialization(new FrameCommandData(c, type, 1, 2, 3));
                        frame.commands.Add(command);
                    }
                }
                _batch.Add(frame);
            }
            // The previous call's waiting frame shares the first index; both run, it has no commands.
            _ReceiveFrames(_batch);
        }
    }
}
