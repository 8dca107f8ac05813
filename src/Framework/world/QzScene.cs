using System.Numerics;
using Engine;
using Engine.Navigation;
using Engine.Parallax;
using Engine.Render;
using Engine.Scene;
using LuaBridge;

namespace cs;

/// <summary>
/// The battle's stage: a root holding the battle camera, the background and "EntityRoot" under which the battle
/// entities hang. Owns the scene-level effects, ticks the parallax layers, steps the crowd simulator that keeps
/// moving actors apart, and reports taps to Lua in entity-root coordinates. At most one is current.
/// </summary>
[LuaClass("Qz.QzScene", Export = LuaExport.Marked)]
public class QzScene : QzSceneBace, IEffectHolder
{
    public const string BattleCameraPath = "Main/Battle/Camera/BattleCamera.prefab";

    private static int ms_nCurrentMaxGUID;
    private static QzScene? ms_scene;

    private bool m_bInited;
    /// <summary>The camera layout chosen at <see cref="Init"/>, applied again when the letterbox changes.</summary>
    private bool m_bNewBattleCamera;
    private Node? m_objRoot;
    private Node? m_objRootEntity;
    private AssetObj? m_assetObjScene;
    private AssetObj? m_assetCamera;
    private Camera? m_camera;
    private ParallaxBackground? m_parallax;
    private EffectHolderCommon? m_effectHolder;
    private readonly List<FixedVector2> m_obstacle;
    private LuaFunction? m_onClick;
    private readonly Action<Vector2> m_clickHandler;
    private InputManager.ClickEvent? m_clickEvent;

    /// <summary>The one simulator the battle's actors share.</summary>
    public static CrowdSimulator simulator { get; } = new();

    /// <summary>The device's screen record (width, height) by model name, from the screen adaptation data.</summary>
    public static (int Width, int Height)? DefaultScreenRecordLookup(string a_strModel) =>
        GuiAdaptData.Get()?.GetPhoneDataByName(a_strModel) is { } phone ? (phone.width, phone.height) : null;

    /// <summary>Where <see cref="SetBattleCameraData"/> finds the device's record; without one the older layout keeps the camera's rectangle.</summary>
    public static Func<string, (int Width, int Height)?> ScreenRecordLookup { get; set; } = DefaultScreenRecordLookup;

    static QzScene() => QzWorldComponents.Register();

    [LuaMember]
    public QzScene()
    {
        m_obstacle =
        [
            FixedVector2.FromInts(1000, 10),
            FixedVector2.FromInts(1000, -5),
            FixedVector2.FromInts(-1000, -5),
            FixedVector2.FromInts(-1000, 10),
        ];
        m_clickHandler = OnInputClick;
    }

    private void OnInputClick(Vector2 a_screenPos) => HandleClick(a_screenPos, InputManager.Get().IsPointOverGUI());

    [LuaMember]
    public bool isNeedCallback { get; set; }

    [LuaMember]
    public static QzScene? Get() => ms_scene;

    [LuaMember]
    public static int GenGUID() => ++ms_nCurrentMaxGUID;

    [LuaMember]
    public override Node? sceneRoot => m_objRoot;

    [LuaMember]
    public override Node? entityRoot => m_objRootEntity;

    [LuaMember]
    public override Camera? sceneCamera => m_camera != null && m_camera.IsAlive ? m_camera : null;

    [LuaMember]
    public ParallaxBackground? parallax => m_parallax;

    public bool isInited => m_bInited;

    [LuaMember]
    public LuaFunction? OnClick
    {
        get => m_onClick;
        set => LuaSlot.Replace(ref m_onClick, value);
    }

    [LuaMember]
    public void Init(string a_sceneTemplatePath, Vector3Int a_scenePos, Vector3Int a_cameraPos, bool a_isNewBattle)
    {
        if (m_bInited)
        {
            return;
        }
        m_bInited = true;
        m_objRoot = new Node(Utility.GetFileName(a_sceneTemplatePath, false));
        m_objRoot.Position = new Vector3(0, 200, 0);

        AssetManager assets = AssetManager.Get();
        m_assetCamera = assets.CreateObject(BattleCameraPath, typeof(Node), false, false);
        Node? cameraNode = m_assetCamera.sceneObject;
        if (cameraNode != null)
        {
            cameraNode.SetParent(m_objRoot, false);
            m_camera = cameraNode.GetComponentInChildren<Camera>(true);
            if (m_camera != null)
            {
                m_camera.Node.LocalPosition = a_cameraPos.ToVector3();
            }
        }
        m_bNewBattleCamera = a_isNewBattle;
        SetBattleCameraData(a_isNewBattle);
        GameWorld.ViewportChanged += OnViewportChanged;

        m_assetObjScene = assets.CreateObject(a_sceneTemplatePath, typeof(Node), false, false);
        Node? background = m_assetObjScene.sceneObject;
        if (background != null)
        {
            background.SetParent(m_objRoot, false);
            background.LocalPosition = a_scenePos.ToVector3();
            m_parallax = background.GetComponent<ParallaxBackground>();
            if (m_parallax != null)
            {
                m_parallax.Camera = sceneCamera;
                m_parallax.Speed = 0;
                m_parallax.SetUpElements();
            }
        }

        m_objRootEntity = new Node("EntityRoot", m_objRoot);
        m_objRootEntity.LocalPosition = Vector3.Zero;
        m_effectHolder = new EffectHolderCommon(this, m_objRootEntity);
        ms_scene = this;

        simulator.SetAgentDefaults(Fixed.FromInt(2), 10, Fixed.FromInt(10), Fixed.FromInt(1), Fixed.Half, Fixed.FromInt(2), FixedVector2.Zero);
        simulator.AddObstacle(m_obstacle);
        simulator.ProcessObstacles();

        m_clickEvent = InputManager.Get().OnClick;
        m_clickEvent?.AddListener(m_clickHandler);
    }

    private void OnViewportChanged() => SetBattleCameraData(m_bNewBattleCamera);

    /// <summary>
    /// Sizes the battle camera for the device: the older layout in an upper band, the newer one full. The newer one's
    /// size follows the width of the viewport in pixels (the whole screen unless it is letterboxed), so a landscape
    /// window shows the same field as the portrait design instead of a zoomed middle of it.
    /// </summary>
    [LuaMember]
    public void SetBattleCameraData(bool a_isNewBattle)
    {
        Camera? camera = sceneCamera;
        if (camera == null)
        {
            return;
        }
        Rect rect = camera.Viewport;
        float y = rect.Y;
        float height = rect.Height;
        (int Width, int Height)? record = ScreenRecordLookup(Engine.Device.DeviceInfo.Model);
        if (record is { } r && !a_isNewBattle && r.Width > 0)
        {
            if ((long)r.Width * 1366 == (long)r.Height * 768)
            {
                camera.OrthographicSize = 6f;
                y = 0.45f;
                height = 0.55f;
            }
            else
            {
                float ratio = (float)r.Height / r.Width;
                camera.OrthographicSize = ratio * 2.58605f + 1.40032f;
                y = ratio * -0.1293f + 0.67998f;
                height = 1f - y;
            }
        }
        GameWorld? world = GameWorld.Get();
        float x = world?.cameraViewportX ?? 0f;
        float width = world?.cameraViewportW ?? 1f;
        if (a_isNewBattle)
        {
            camera.OrthographicSize = Screen.Height * 7.08724f / Math.Max(1f, Screen.Width * width);
            y = 0f;
            height = 1f;
        }
        camera.Viewport = new Rect(x, y, width, height);
    }

    [LuaMember]
    public void UpdateScene(int a_timeElapsed)
    {
        float seconds = a_timeElapsed / 1000f;
        m_parallax?.Tick(seconds);
        UpdateEffects(a_timeElapsed);
        simulator.SetTimeStep(Fixed.FromRatio(a_timeElapsed, 1000));
        simulator.DoStep();
    }

    /// <summary>
    /// A tap at a screen position: reported to the script callback in entity-root space while callbacks are wanted
    /// and the pointer is not over the user interface.
    /// </summary>
    public void HandleClick(Vector2 a_screenPos, bool a_bOverGui)
    {
        if (!isNeedCallback || a_bOverGui || m_onClick == null || !m_onClick.IsAlive)
        {
            return;
        }
        Camera? camera = sceneCamera;
        if (camera == null || m_objRootEntity == null || !m_objRootEntity.IsAlive)
        {
            return;
        }
        Vector3 world = camera.ScreenToWorldPoint(new Vector3(a_screenPos, 0));
        Vector3 local = m_objRootEntity.InverseTransformPoint(world);
        m_onClick.Call(local);
    }

    [LuaMember]
    public void Destroy()
    {
        // A scene never initialised has nothing to tear down, and must not clear a newer scene's simulator.
        if (!m_bInited)
        {
            return;
        }
        m_bInited = false;
        GameWorld.ViewportChanged -= OnViewportChanged;
        ClearEffects();
        m_effectHolder = null;
        AssetManager assets = AssetManager.Get();
        assets.DestroyObject(m_assetObjScene);
        assets.DestroyObject(m_assetCamera);
        m_assetObjScene = null;
        m_assetCamera = null;
        m_camera = null;
        m_parallax = null;
        EngineObject.Destroy(m_objRoot);
        m_objRoot = null;
        m_objRootEntity = null;
        QzEntity.ClearStatic();
        if (ms_scene == this)
        {
            ms_scene = null;
            simulator.Clear();
        }
        OnClick = null;
        m_clickEvent?.RemoveListener(m_clickHandler);
        m_clickEvent = null;
    }

    /// <summary>The background's shielded elements; null while backgrounds carry no scroller.</summary>
    [LuaMember]
    public List<Node>? GetShieldedElements() => null;

    [LuaMember]
    public int PlaySpine(string a_strPath, string a_strAnimName, Vector3Int a_pos, Vector3Int a_scale, bool a_bLoop, int a_nLoopDuration) =>
        Effects.PlaySpine(a_strPath, a_strAnimName, a_pos, a_scale, a_bLoop, a_nLoopDuration);

    [LuaMember]
    public int PlayPar(string a_strPath, Vector3Int a_pos, Vector3Int a_scale, bool a_bLoop, int a_nLoopDuration) =>
        Effects.PlayPar(a_strPath, a_pos, a_scale, a_bLoop, a_nLoopDuration);

    [LuaMember]
    public int PlayScenePar(string a_strPath, Vector3Int a_pos, Vector3Int a_scale, bool a_bLoop, int a_nLoopDuration) =>
        Effects.PlayScenePar(a_strPath, a_pos, a_scale, a_bLoop, a_nLoopDuration);

    [LuaMember]
    public int PlaySceneSpine(string a_strPath, string a_strAnimName, Vector3Int a_pos, Vector3Int a_scale, bool a_bLoop, int a_nLoopDuration) =>
        Effects.PlaySceneSpine(a_strPath, a_strAnimName, a_pos, a_scale, a_bLoop, a_nLoopDuration);

    [LuaMember]
    public void StopEffect(int a_nGUID) => Effects.StopEffect(a_nGUID);

    [LuaMember]
    public EffectBase? GetEffectByGUID(int a_nGUID) => Effects.GetEffectByGUID(a_nGUID);

    [LuaMember]
    public bool IsEffectFinished(int a_nGUID) => Effects.IsEffectFinished(a_nGUID);

    public void UpdateEffects(int a_timeElapsed) => Effects.UpdateEffects(a_timeElapsed);

    public void ClearEffects() => Effects.ClearEffects();

    private IEffectHolder Effects => m_effectHolder ?? (IEffectHolder)NoEffectHolder.Instance;
}
