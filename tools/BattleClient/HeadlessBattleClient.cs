using System.Diagnostics;
using System.Text.Json;
using Contracts.Battle;
using cs;
using Engine;
using Engine.Device;
using Engine.Diagnostics;
using Engine.Scene;
using LuaBridge;

namespace BattleClient;

/// <summary>
/// A whole game client without a window, as far as a network battle needs one: a headless engine on the real
/// clock, the game world with its battle state, a real Lua state running the demo's battle scripts, and the
/// socket manager on a real connection. Tests drive one in-process; the "battle-client" sub-command runs one
/// in a process of its own, so two clients of a battle can be compared.
/// </summary>
/// <remarks>
/// The framework's managers are process-wide, so a process holds one client at a time. Main thread only.
/// </remarks>
public sealed class HeadlessBattleClient : IDisposable
{
    public const int ServerType = 5;
    public const string BattleLogicModule = "Main/Scripts/Battle/BattleLogic";
    public const string FireSkillCommandModule = "Main/Scripts/Battle/FireSkillCommand";

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly Node _worldNode;
    private readonly Action<LogLevel, string> _capture;
    private readonly LuaTable _logic;
    private readonly LuaTable _param;
    private readonly LuaFunction _onFrame;
    private bool _connected;
    private BattleStartResponse? _start;
    private readonly List<byte[]> _earlyPushes = new();

    /// <param name="mediaFolder">The demo's source Media folder (content is read from it directly).</param>
    /// <param name="persistentFolder">Logs and preferences of this client.</param>
    public HeadlessBattleClient(string mediaFolder, string persistentFolder)
    {
        Directory.CreateDirectory(persistentFolder);
        AppFolders.Configure(["--persistent", persistentFolder]);
        // Content straight from the source folder: an asset manager started otherwise is restarted.
        ReleaseContent();
        Utility.Develop = true;
        AssetManager.DevelopMediaFolder = mediaFolder;
        _capture = (_, line) => { lock (Lines) { Lines.Add(line); } };
        EngineLog.LineWritten += _capture;

        Host = new HeadlessHost(clock: () => _clock.Elapsed.TotalSeconds + ClockShift);
        // The framework's own world, with the game's battle state (the game world would also run the game's
        // start-up script, which a battle alone does not need).
        _worldNode = new Node("GameWorld");
        _worldNode.AddComponent<GameWorld>();
        Host.RunFrame();
        GameStateManager.Get().RegisterState(new QzGameStateBattle());

        EventSystem events = EventSystem.Get();
        events.DefineEvent((int)EQzEventID.FrameSyncLostFramesReceived, nameof(EQzEventID.FrameSyncLostFramesReceived));
        events.RegisterEventHandler((int)EQzEventID.FrameSyncLostFramesReceived, e =>
            LostFrameAnswers.Add((e.varParam1 is int code ? code : int.MinValue, QzBattleMain.Get().GetCurrentFrame())));

        Lua = LuaManager.Get().luaState ?? throw new InvalidOperationException("the world started no Lua state");
        // The demo's battle scripts, loaded the way the game loads scripts: through the asset manager.
        LuaTable logicClass = Require(BattleLogicModule);
        LuaTable commandClass = Require(FireSkillCommandModule);
        Lua.SetGlobal("BattleLogic", logicClass);
        Lua.SetGlobal("FireSkillCommand", commandClass);
        Lua.DoString("""
            battle = BattleLogic.new(function(a, b) return Engine.BattleRandom.Range(a, b) end)
            FireSkillCommand.battle = battle
            battleParam = { logic = battle }
            function onBattleFrame(p, ms) p.logic:OnFrame(ms) end
            """, "=battle client");
        FrameCommandFactory.Get().RegisterScriptCommandType(1, commandClass);
        _logic = Lua.GetGlobal<LuaTable>("battle")!;
        _param = Lua.GetGlobal<LuaTable>("battleParam")!;
        _onFrame = Lua.GetGlobal<LuaFunction>("onBattleFrame")!;
    }

    public HeadlessHost Host { get; }

    private LuaTable Require(string module) =>
        Lua.DoString<LuaTable>($"return require('{module}')", "=battle client")
        ?? throw new InvalidDataException(module + " returned no module table");

    public LuaState Lua { get; }

    /// <summary>Added to the real clock: lets a test jump the client's time forward.</summary>
    public double ClockShift { get; set; }

    /// <summary>Every engine log line since the client started.</summary>
    public List<string> Lines { get; } = new();

    /// <summary>Every lost-frame answer: the code the event carried and the frame the battle stood at then.</summary>
    public List<(int code, int frame)> LostFrameAnswers { get; } = new();

    /// <summary>Connection events of the battle connection, in order: "connect", "disconnect", "reconnect ok", "reconnect failed".</summary>
    public List<string> ConnectionEvents { get; } = new();

    public BattleStartResponse? Start => _start;

    public QzBattleMain Battle => QzBattleMain.Get();

    public QzFrameSyncManager? Manager => QzBattleMain.Get().frameManager as QzFrameSyncManager;

    public int CurrentFrame => QzBattleMain.Get().GetCurrentFrame();

    public int Count(string text)
    {
        lock (Lines)
        {
            return Lines.Count(l => l.Contains(text, StringComparison.Ordinal));
        }
    }

    /// <summary>One engine frame: the world ticks the sockets first, then the battle state ticks the battle.</summary>
    public void Tick() => Host.RunFrame();

    /// <summary>Ticks with short sleeps until the condition holds; false after the time limit.</summary>
    public bool TickUntil(Func<bool> done, TimeSpan limit)
    {
        var deadline = Stopwatch.StartNew();
        while (!done())
        {
            if (deadline.Elapsed > limit)
            {
                return false;
            }

            Tick();
            Thread.Sleep(1);
        }
        return true;
    }

    public void TickFor(TimeSpan span)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < span)
        {
            Tick();
            Thread.Sleep(1);
        }
    }

    public bool Connect(int port, TimeSpan limit)
    {
        SocketManager sockets = SocketManager.Get();
        sockets.SetConnectCallback(ServerType, (_, ok) => _connected = ok);
        sockets.SetDisconnectCallback(ServerType, _ => ConnectionEvents.Add("disconnect"));
        sockets.SetReconnectSuccessCallback(ServerType, _ => ConnectionEvents.Add("reconnect ok"));
        sockets.SetReconnectFailCallback(ServerType, _ => ConnectionEvents.Add("reconnect failed"));
        sockets.ConnectSocket(ServerType, "127.0.0.1", false, port, false);
        return TickUntil(() => _connected, limit);
    }

    /// <summary>Joins (or creates) the battle of the key on the server and waits for the seat and seed.</summary>
    public BattleStartResponse? Join(string key, bool bot, TimeSpan limit, int seed = 0)
    {
        _start = null;
        JsonBase table = JsonBase.Load()!;
        // Pushes start with the answer; until the battle starts here they are kept, so none falls between.
        _earlyPushes.Clear();
        if (QzBattleMain.Get().frameManager == null)
        {
            SocketManager.Get().RegisterMsgHandler(table.GetCmdID("FrameSynchronizationDataRsp"), (_, data, length) => _earlyPushes.Add(data.AsSpan(0, length).ToArray()));
        }

        int rspId = table.GetCmdID("BattleStartRsp");
        SocketManager.Get().RegisterMsgHandler(rspId, (_, data, length) =>
            _start = JsonSerializer.Deserialize<BattleStartResponse>(data.AsSpan(0, length), BattleStartResponse.Json));
        CSNetData.data = JsonSerializer.SerializeToUtf8Bytes(new BattleStartRequest { UniqueKey = key, Bot = bot, Seed = seed });
        SocketManager.Get().SendLuaMessage(ServerType, table.GetCmdID("BattleStartReq"));
        TickUntil(() => _start != null, limit);
        SocketManager.Get().UnRegisterMsgHandler(rspId);
        return _start;
    }

    /// <summary>
    /// Seeds the battle random numbers and starts the network battle in the "Battle" state. A battle that had
    /// frames before this client joined is entered as a re-entry, which fetches them; pushes kept since the join
    /// follow in order.
    /// </summary>
    public void StartBattle(string key, int seed)
    {
        QzBattleMain.Get().SetRandomSeed(seed);
        QzBattleMain.Get().StartFrame(true, _onFrame, _param, key, ServerType);
        GameStateManager.Get().SetCurrentState("Battle");
        if (_start is { FrameId: > 0 })
        {
            QzBattleMain.Get().ReenterBattle();
        }

        foreach (byte[] push in _earlyPushes)
        {
            Manager!.OnFramesReceived(ServerType, push, push.Length);
        }

        _earlyPushes.Clear();
    }

    /// <summary>Sends a skill command of the seat through the battle driver, as a tap would.</summary>
    public void SendSkill(int seat, int p1, int p2, int p3)
    {
        FrameCommand command = FrameCommandFactory.Get().Create(new FrameCommandData(seat, 1, p1, p2, p3))!;
        QzBattleMain.Get().SendFrameCommand(command);
        FrameCommandFactory.Get().Release(command);
    }

    /// <summary>Executed commands of frames up to <paramref name="lastFrame"/>, "frame:seat:type:p1:p2:p3" per line.</summary>
    public string[] Executed(int lastFrame)
    {
        string all = _logic.InvokeMethod<int, string>("ExecutedUpTo", lastFrame) ?? "";
        return all.Length == 0 ? [] : all.Split('\n');
    }

    /// <summary>The battle logic's checksum after the frame, or null when the frame has not run.</summary>
    public long? ChecksumAt(int frame) =>
        Lua.DoString<long?>($"return battle.checksums[{frame}]");

    public void Dispose()
    {
        EngineLog.LineWritten -= _capture;
        QzBattleMain.Get().StopFrame();
        QzBattleMain.Destroy();
        _onFrame.Dispose();
        _param.Dispose();
        _logic.Dispose();
        // The world's shut-down closes the Lua state, the event system and the asset manager.
        EngineObject.Destroy(_worldNode);
        Host.RunFrame();
        SocketManager.Destroy();
        FrameCommandFactory.Destroy();
        ReleaseContent();
        Utility.Develop = false;
    }

    /// <summary>Gives back the settings, the message table and the asset manager; when the manager is gone
    /// already, only the references to what it held are dropped.</summary>
    private static void ReleaseContent()
    {
        if (AssetManager.HasInstance)
        {
            JsonBase.UnLoad();
            Setting.Destroy();
            AssetManager.Destroy();
        }
        JsonBase.ms_LoadedJson = null;
        Setting.ms_instance = null;
        Setting.ms_asset = null;
    }
}
