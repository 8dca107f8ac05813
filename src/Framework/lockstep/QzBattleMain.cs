using LuaBridge;

namespace cs;

/// <summary>
/// The battle entry point of the scripts: starts a local or network battle, forwards pause, resume, commands
/// and recovery to its frame manager, and advances the manager from the battle state's tick.
/// </summary>
/// <remarks>Main thread only. One battle at a time: starting one stops the one before it.</remarks>
[LuaClass("Qz.QzBattleMain")]
public class QzBattleMain : Singleton<QzBattleMain>
{
    private IFrameManager? m_frameManager;

    /// <summary>Sprite atlases whose name contains this are the battle's, unloaded when it ends.</summary>
    private const string ShamoAtlasName = "shamo";

    /// <summary>The running battle's frame manager; null when none runs. Scripts read its pacing for display.</summary>
    public IFrameManager? frameManager => m_frameManager;

    [LuaIgnore]
    protected override void _Initialize()
    {
        // The battle logs need their modules; scripts that registered them keep their own switches.
        RegisterModuleIfMissing("frameSync", false);
        RegisterModuleIfMissing("battleCheck", true);
        RegisterModuleIfMissing("common", true);
    }

    [LuaIgnore]
    protected override void _Clear()
    {
        if (m_frameManager == null)
        {
            return;
        }

        m_frameManager.SetFrameUpdateCallback(null, null);
        // Stopped as well, so a network battle's handler does not outlive the driver.
        m_frameManager.StopFrame();
        m_frameManager = null;
        // The battle scene (QzScene.Destroy) is destroyed here once the world has battle scenes.
    }

    private static void RegisterModuleIfMissing(string a_strName, bool a_bEnable)
    {
        if (!Logger.IsModuleRegistered(a_strName))
        {
            Logger.RegisterModule(a_strName, a_bEnable, ELogColor.White);
        }
    }

    public void StartFrame(bool a_bFrameSync, LuaFunction? a_funcUpdate, LuaTable? a_tableParam, string? a_battleGUID, int a_nBattleServerType)
    {
        // A battle still running is stopped and its script references released: left alone, its frame
        // handler would keep feeding an orphaned queue.
        if (m_frameManager != null)
        {
            IFrameManager old = m_frameManager;
            m_frameManager = null;
            old.StopFrame();
            // Handing the old manager the new references releases its own, except any it shares with the new
            // battle (a script may pass the same function again); the stopped manager never calls them.
            old.SetFrameUpdateCallback(a_funcUpdate, a_tableParam);
        }
        IFrameManager manager = a_bFrameSync
            ? new QzFrameSyncManager { battleGUID = a_battleGUID ?? "", battleServerType = a_nBattleServerType }
            : new FrameLocalManager();
        m_frameManager = manager;
        manager.SetFrameUpdateCallback(a_funcUpdate, a_tableParam);
        manager.StartFrame(null);
    }

    public void StopFrame()
    {
        if (m_frameManager != null)
        {
            m_frameManager.StopFrame();
            m_frameManager = null;
        }
        ReleaseMemory();
    }

    /// <summary>
    /// Frees what a finished battle leaves behind: unreferenced objects, the pooled sound records and assets, the
    /// loose assets nothing needs any more, and the battle's "shamo" atlases.
    /// </summary>
    public void ReleaseMemory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        if (AudioManager.HasInstance)
        {
            AudioManager.Get().ClearPool();
        }
        if (AssetManager.HasInstance)
        {
            AssetManager.Get().ClearPool();
        }
        Engine.Content.ContentUse.UnloadUnusedAssets();
        Engine.Content.ContentUse.UnloadLoadedAtlases(ShamoAtlasName);
    }

    public void PauseFrame() => m_frameManager?.PauseFrame();

    public void RecoveryFrame() => m_frameManager?.RecoveryFrame();

    public void SendFrameCommand(FrameCommand? a_cmd)
    {
        if (a_cmd != null)
        {
            m_frameManager?.SendFrameCommand(a_cmd);
        }
    }

    public int GetCurrentFrame() => m_frameManager?.GetCurrentFrame() ?? 0;

    public void Reconnect() => (m_frameManager as QzFrameSyncManager)?.Reconnect();

    public void ReenterBattle() => (m_frameManager as QzFrameSyncManager)?.ReenterBattle();

    public void RequestLostFrames() => (m_frameManager as QzFrameSyncManager)?.RequestLostFrames();

    public List<FrameData>? GetFramesData() => (m_frameManager as FrameLocalManager)?.GetFramesData();

    public int GetBattleState() => m_frameManager is FrameSyncManager sync ? (int)sync.state : (int)FrameSyncManager.EState.Invalid;

    public bool IsOpenNewBattle() => true;

    public bool IsOpenBattleGF() => false;

    /// <summary>Seeds the battle's random numbers; every client seeds with the battle's seed before it runs.</summary>
    public void SetRandomSeed(int a_nSeed) => Engine.BattleRandom.SetSeed(a_nSeed);

    /// <summary>Seconds of the engine frame, handed on as whole milliseconds (truncated).</summary>
    public void Tick(float a_fElapsed) => m_frameManager?.UpdateFrame((int)(a_fElapsed * 1000));
}
