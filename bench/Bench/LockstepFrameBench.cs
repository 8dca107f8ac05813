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

    private LuaState? m_lua;
    private BenchSyncManager m_sync = null!;
    private int m_type;

    [Params("Lua", "CSharpStub")]
    public string Commands { get; set; } = "Lua";

    [GlobalSetup]
    public void Setup()
    {
        FrameCommandFactory.Destroy();
        FrameCommandFactory factory = FrameCommandFactory.Get();
        m_sync = new BenchSyncManager();
        if (Commands == "Lua")
        {
            m_lua = new LuaState();
            m_lua.Binder.BindAssembly(typeof(FrameCommand).Assembly);
            m_lua.DoString("""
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
            factory.RegisterScriptCommandType(LuaType, m_lua.GetGlobal<LuaTable>("Cmd"));
            m_sync.SetFrameUpdateCallback(m_lua.GetGlobal<LuaFunction>("onFrame"), m_lua.GetGlobal<LuaTable>("param"));
            m_type = LuaType;
            // Warm the pool, so the measured frames create no Lua objects.
            var warm = new List<FrameCommand>();
            for (int i = 0; i < FramesPerOp * CommandsPerFrame; i++) warm.Add(factory.Create(new FrameCommandData(1, LuaType, 1, 0, 0))!);
            foreach (FrameCommand c in warm) factory.Release(c);
        }
        else
        {
            m_type = StubType;
            for (int i = 0; i < FramesPerOp * CommandsPerFrame; i++) factory.Release(new StubCommand());
        }
        m_sync.StartFrame(null);
        RunFrames(); // first-use growth of the queue, pools and lists
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_sync.SetFrameUpdateCallback(null, null);
        FrameCommandFactory.Destroy();
        m_lua?.Dispose();
    }

    [Benchmark(OperationsPerInvoke = FramesPerOp)]
    public int RunFrames()
    {
        m_sync.Queue(FramesPerOp, CommandsPerFrame, m_type);
        m_sync.UpdateAllFrames();
        return m_sync.GetCurrentFrame();
    }

    /// <summary>A command in C#: the work a Lua command does, minus the Lua calls.</summary>
    private sealed class StubCommand : FrameCommand
    {
        private FrameCommandData m_data = FrameCommandData.Cleared(StubType);
        public static long Hits;

        public override int GetCommandType() => m_data.type;
        public override void ExecCommand() => Hits += m_data.param1;
        public override void Deserialization(FrameCommandData a_data) => m_data = a_data;
        public override FrameCommandData Serialization() => m_data;
    }

    /// <summary>Feeds frames the way the network manager does, from the frame and command pools.</summary>
    private sealed class BenchSyncManager : FrameSyncManager
    {
        private readonly List<Frame> m_batch = new();

        public void Queue(int frames, int commands, int type)
        {
            FrameCommandFactory factory = FrameCommandFactory.Get();
            m_batch.Clear();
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
                m_batch.Add(frame);
            }
            // The previous call's waiting frame shares the first index; both run, it has no commands.
            _ReceiveFrames(m_batch);
        }
    }
}
