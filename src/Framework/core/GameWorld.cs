using Engine;
using Engine.Scene;
using LuaBridge;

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
[LuaClass("cs.GameWorld", Export = LuaExport.Marked)]
public class GameWorld : Component
{
    /// <summary>Portrait design size that the letterbox keeps.</summary>
    private const int DesignWidth = 768;
    private const int DesignHeight = 1366;
    private const int TargetFrameRate = 120;

    /// <summary>Readable and writable by scripts; the loop does not use it.</summary>
    [LuaMember]
    public int frameRate = 30;
    /// <summary>Left edge of the letterboxed viewport, as a fraction of the screen width.</summary>
    protected float m_fCameraViewPortX;
    /// <summary>Width of the letterboxed viewport, as a fraction of the screen width.</summary>
    protected float m_fCameraViewPortW = 1;
    // Script callbacks, owned by the world: each setter disposes the reference it replaces.
    private LuaFunction? m_onAndroidCallBack;
    private LuaFunction? m_onAndroidApp2BackCallBack;
    private static LuaFunction? m_onGameDataHandle;
    private static bool ms_bStarted;
    /// <summary>When set the main loop ticks nothing, until a script clears it.</summary>
    private static bool ms_bStopped;
    private static bool ms_bIsPrint = true;
    // Read by the logger on socket threads.
    private static volatile GameWorld? ms_singleton;
    /// <summary>The managers ticked every frame, in order; null until start-up.</summary>
    protected List<IUpdate>? m_ticks;
    /// <summary>The screen size the letterbox was computed for.</summary>
    private int m_nLetterboxWidth;
    private int m_nLetterboxHeight;

    /// <summary>
    /// Raised when the screen changed size and the letterbox with it. The cameras that took the viewport (the UI
    /// camera, the scene cameras) take it again, so a window resized on the desktop never shows an old one.
    /// </summary>
    public static event Action? ViewportChanged;

    [LuaMember]
    public static bool bStop
    {
        get => ms_bStopped;
        set => ms_bStopped = value;
    }

    /// <summary>A print switch for scripts; the framework does not consult it.</summary>
    [LuaMember]
    public static bool bPrintLog
    {
        get => ms_bIsPrint;
        set => ms_bIsPrint = value;
    }

    [LuaMember]
    public float cameraViewportX => m_fCameraViewPortX;

    [LuaMember]
    public float cameraViewportW => m_fCameraViewPortW;

    /// <summary>Called once when the world is destroyed.</summary>
    [LuaMember]
    public static LuaFunction? OnGameDataHandle
    {
        set => LuaSlot.Replace(ref m_onGameDataHandle, value);
    }

    [LuaMember]
    public LuaFunction? onAndroidCallBack
    {
        get => m_onAndroidCallBack;
        set => LuaSlot.Replace(ref m_onAndroidCallBack, value);
    }

    [LuaMember]
    public LuaFunction? onAndroidApp2BackCallBack
    {
        get => m_onAndroidApp2BackCallBack;
        set => LuaSlot.Replace(ref m_onAndroidApp2BackCallBack, value);
    }

    /// <summary>The running world, or null before its start and after its destruction.</summary>
    [LuaMember]
    public static GameWorld? Get() => ms_singleton;

    [LuaMember]
    public static bool IsStarted() => ms_bStarted;

    /// <summary>Freezes the loop from the next frame on; the rest of the current frame still runs.</summary>
    [LuaMember]
    public static void Stop() => ms_bStopped = true;

    protected override void Start()
    {
        ms_singleton = this;
        ms_bStarted = true;
        Time.TargetFrameRate = TargetFrameRate;
        ComputeLetterbox(Screen.Width, Screen.Height);
        Initialize();
    }

    private void ComputeLetterbox(int a_nWidth, int a_nHeight)
    {
        (m_fCameraViewPortX, m_fCameraViewPortW) = Letterbox(a_nWidth, a_nHeight);
        m_nLetterboxWidth = a_nWidth;
        m_nLetterboxHeight = a_nHeight;
    }

    /// <summary>
    /// Keeps a 768 × 1366 portrait area on screens wider than that ratio: the left edge and width of the viewport as
    /// fractions of the screen width; (0, 1) on any narrower screen. The width is truncated to whole pixels before it
    /// becomes a fraction, so every camera that takes the viewport lands on the same pixel column.
    /// </summary>
    public static (float X, float Width) Letterbox(int a_nWidth, int a_nHeight)
    {
        if ((long)a_nWidth * DesignHeight > (long)a_nHeight * DesignWidth)
        {
            int width = (int)((long)a_nHeight * DesignWidth / DesignHeight);
            float fraction = (float)width / a_nWidth;
            return ((1 - fraction) * 0.5f, fraction);
        }
        return (0f, 1f);
    }

    /// <summary>A resized window (the desktop's) gets its letterbox again; a minimised one (no size) keeps the last.</summary>
    private void FollowScreenSize()
    {
        int width = Screen.Width, height = Screen.Height;
        if ((width == m_nLetterboxWidth && height == m_nLetterboxHeight) || width <= 0 || height <= 0)
        {
            return;
        }
        float x = m_fCameraViewPortX, w = m_fCameraViewPortW;
        ComputeLetterbox(width, height);
        if (x != m_fCameraViewPortX || w != m_fCameraViewPortW)
        {
            ViewportChanged?.Invoke();
        }
    }

    [LuaMember]
    public virtual void Initialize()
    {
        Logger.Init();

        // Creation order. The event system reads its capacity from the settings asset, so it creates and
        // initialises the asset manager from inside its own initialisation.
        EventSystem.Get();
        AssetManager.Get();
        InputManager.Get();
        AudioManager.Get();
        GameStateManager.Get();
        LuaManager.Get();
        GuiManager.Get();

        InitTicks();
    }

    /// <summary>Builds a new tick list; the Get() calls create the managers that do not exist yet.</summary>
    protected void InitTicks()
    {
        m_ticks = new List<IUpdate>(11);
        m_ticks.Add(SocketManager.Get());
        m_ticks.Add(CSHttpServer.Get());
        m_ticks.Add(LuaManager.Get());
        m_ticks.Add(GameStateManager.Get());
        m_ticks.Add(InputManager.Get());
        m_ticks.Add(AssetManager.Get());
        m_ticks.Add(AudioManager.Get());
        m_ticks.Add(GuiManager.Get());
        m_ticks.Add(TimerManager.Get());
        m_ticks.Add(EventSystem.Get());
        // 11. CameraManager.Get()
    }

    protected override void Update()
    {
        FollowScreenSize();
        if (!ms_bStopped)
        {
            Tick(Time.DeltaTime);
        }
    }

    /// <summary>
    /// Ticks the list in order. The count is read again at every step, so a manager appended during the frame
    /// is ticked in that frame. An exception ends this frame's ticking; the next frame starts from the first.
    /// </summary>
    [LuaMember]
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

    /// <summary>
    /// Writes every id of the framework's event enumeration (bounds included) into the scripts' table and
    /// defines each with the event system.
    /// </summary>
    [LuaMember]
    public virtual void RegisterGameEvent(LuaTable a_table) => RegisterEnum<EEventID>(a_table);

    protected static void RegisterEnum<TEnum>(LuaTable a_table) where TEnum : struct, Enum
    {
        EventSystem events = EventSystem.Get();
        foreach (TEnum value in Enum.GetValues<TEnum>())
        {
            int id = Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture);
            string name = value.ToString();
            a_table.Set(name, id);
            events.DefineEvent(id, name);
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused && m_onAndroidApp2BackCallBack is { IsAlive: true } callback)
        {
            using var call = callback.BeginCall();
            call.Invoke();
        }
    }

    /// <summary>The Android side delivers a string to the game.</summary>
    [LuaMember]
    public void OnAndroidCallBack(string? a_param)
    {
        Logger.Log("android回调 OnAndroidCallBack：{0}", a_param ?? string.Empty);
        if (m_onAndroidCallBack is not { IsAlive: true } callback)
        {
            return;
        }
        Logger.Log("android回调 调用lua");
        using var call = callback.BeginCall();
        if (!string.IsNullOrEmpty(a_param))
        {
            call.Push(a_param);
        }
        call.Invoke();
    }

    protected override void OnDestroy()
    {
        ms_singleton = null;
        ms_bStarted = false;
        if (m_onGameDataHandle is { IsAlive: true } gameData)
        {
            using var call = gameData.BeginCall();
            call.Invoke();
        }
        OnGameDataHandle = null;
        onAndroidCallBack = null;
        Clear();
    }

    /// <summary>Destroys the managers in shut-down order, then closes the logger.</summary>
    [LuaMember]
    public virtual void Clear()
    {
        LuaManager.Destroy();
        GuiManager.Destroy();
        GameStateManager.Destroy();
        EventSystem.Destroy();
        AudioManager.Destroy();
        InputManager.Destroy();
        AssetManager.Destroy();
        CSHttpServer.Destroy();
        SocketManager.Destroy();
        // TimerManager and CameraManager are not destroyed.
        Logger.Clear();
    }
}
