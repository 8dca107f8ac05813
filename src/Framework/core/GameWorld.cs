using Engine;
using Engine.Scene;

namespace cs;

/// <summary>
/// The engine behaviour that owns the main loop: it creates the framework's managers in a fixed order, ticks
/// them every frame in a fixed order, computes the letterbox viewport for screens wider than the portrait
/// design, and holds the stop flag that freezes the loop after a fatal state or script failure.
/// </summary>
/// <remarks>
/// NOTE: the order of start-up, of the tick list and of shut-down is part of the contract between the managers
/// (the event system creates the asset manager, state switches queue events that the event system dispatches
/// later in the same frame, and so on). Managers that are not built yet have their place marked; insert each
/// one exactly there.
/// </remarks>
public class GameWorld : Component
{
    /// <summary>Portrait design size that the letterbox keeps.</summary>
    private const int DesignWidth = 768;
    private const int DesignHeight = 1366;
    private const int TargetFrameRate = 120;

    /// <summary>Readable and writable by scripts; the loop does not use it.</summary>
    public int frameRate = 30;
    /// <summary>Left edge of the letterboxed viewport, as a fraction of the screen width.</summary>
    protected float m_fCameraViewPortX;
    /// <summary>Width of the letterboxed viewport, as a fraction of the screen width.</summary>
    protected float m_fCameraViewPortW = 1;
    // The script callbacks m_onAndroidCallBack, m_onAndroidApp2BackCallBack and the static m_onGameDataHandle
    // (Lua function references owned by the world; each setter disposes the one it replaces) join here with
    // the Lua bridge.
    private static bool ms_bStarted;
    /// <summary>When set the main loop ticks nothing, until a script clears it.</summary>
    private static bool ms_bStopped;
    private static bool ms_bIsPrint = true;
    // Read by the logger on socket threads.
    private static volatile GameWorld? ms_singleton;
    /// <summary>The managers ticked every frame, in order; null until start-up.</summary>
    protected List<IUpdate>? m_ticks;

    public static bool bStop
    {
        get => ms_bStopped;
        set => ms_bStopped = value;
    }

    /// <summary>A print switch for scripts; the framework does not consult it.</summary>
    public static bool bPrintLog
    {
        get => ms_bIsPrint;
        set => ms_bIsPrint = value;
    }

    public float cameraViewportX => m_fCameraViewPortX;

    public float cameraViewportW => m_fCameraViewPortW;

    /// <summary>The running world, or null before its start and after its destruction.</summary>
    public static GameWorld? Get() => ms_singleton;

    public static bool IsStarted() => ms_bStarted;

    /// <summary>Freezes the loop from the next frame on; the rest of the current frame still runs.</summary>
    public static void Stop() => ms_bStopped = true;

    protected override void Start()
    {
        ms_singleton = this;
        ms_bStarted = true;
        Time.TargetFrameRate = TargetFrameRate;
        ComputeLetterbox(Screen.Width, Screen.Height);
        Initialize();
    }

    /// <summary>
    /// Keeps a 768 × 1366 portrait area on screens wider than that ratio. The width is truncated to whole pixels
    /// before it becomes a fraction, so every camera that takes the viewport lands on the same pixel column.
    /// </summary>
    private void ComputeLetterbox(int a_nWidth, int a_nHeight)
    {
        if ((long)a_nWidth * DesignHeight > (long)a_nHeight * DesignWidth)
        {
            int width = (int)((long)a_nHeight * DesignWidth / DesignHeight);
            float fraction = (float)width / a_nWidth;
            m_fCameraViewPortW = fraction;
            m_fCameraViewPortX = (1 - fraction) * 0.5f;
        }
    }

    public virtual void Initialize()
    {
        Logger.Init();

        // Creation order. The event system reads its capacity from the settings asset, so it creates and
        // initialises the asset manager from inside its own initialisation.
        // 1. cs.EventSystem.Get()
        // 2. AssetManager.Get()
        // 3. InputManager.Get()
        // 4. AudioManager.Get()
        // 5. GameStateManager
        GameStateManager.Get();
        // 6. LuaManager.Get()
        // 7. GuiManager.Get()

        InitTicks();
    }

    /// <summary>Builds a new tick list; the Get() calls create the managers that do not exist yet.</summary>
    protected void InitTicks()
    {
        m_ticks = new List<IUpdate>(11);
        // 1. SocketManager.Get()
        // 2. CSHttpServer.Get()
        // 3. LuaManager.Get()
        // 4. GameStateManager
        m_ticks.Add(GameStateManager.Get());
        // 5. InputManager.Get()
        // 6. AssetManager.Get()
        // 7. AudioManager.Get()
        // 8. GuiManager.Get()
        // 9. TimerManager.Get()
        // 10. cs.EventSystem.Get()
        // 11. CameraManager.Get()
    }

    protected override void Update()
    {
        if (!ms_bStopped)
        {
            Tick(Time.DeltaTime);
        }
    }

    /// <summary>
    /// Ticks the list in order. The count is read again at every step, so a manager appended during the frame
    /// is ticked in that frame. An exception ends this frame's ticking; the next frame starts from the first.
    /// </summary>
    public virtual void Tick(float a_fElapsed)
    {
        List<IUpdate>? ticks = m_ticks;
        if (ticks == null)
        {
            return;
        }
        for (int i = 0; i < ticks.Count; i++)
        {
            ticks[i].Tick(a_fElapsed);
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        // When paused, the script's m_onAndroidApp2BackCallBack is called here in protected mode, if alive.
        // Nothing is done on resume.
    }

    /// <summary>The Android side delivers a string to the game.</summary>
    public void OnAndroidCallBack(string? a_param)
    {
        Logger.Log("android回调 OnAndroidCallBack：{0}", a_param ?? string.Empty);
        // When m_onAndroidCallBack is alive: log "android回调 调用lua" and call it in protected mode, pushing
        // a_param only when it is not empty.
    }

    protected override void OnDestroy()
    {
        ms_singleton = null;
        ms_bStarted = false;
        // The script's game-data callback (m_onGameDataHandle) runs here if alive; then OnGameDataHandle and
        // onAndroidCallBack are set to null, disposing both references.
        Clear();
    }

    /// <summary>Destroys the managers in shut-down order, then closes the logger.</summary>
    public virtual void Clear()
    {
        // 1. LuaManager.Destroy()
        // 2. GuiManager.Destroy()
        // 3. GameStateManager
        GameStateManager.Destroy();
        // 4. cs.EventSystem.Destroy()
        // 5. AudioManager.Destroy()
        // 6. InputManager.Destroy()
        // 7. AssetManager.Destroy()
        // 8. CSHttpServer.Destroy()
        // 9. SocketManager.Destroy()
        // TimerManager and CameraManager are not destroyed.
        Logger.Clear();
    }
}
