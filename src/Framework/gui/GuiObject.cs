using System.Numerics;
using Engine.Render;
using Engine.Scene;
using Engine.UI;
using Engine.UI.Timeline;
using LuaBridge;

namespace cs;

/// <summary>
/// The behaviour on the root of every window template: the window's name and scene, its open/close state
/// machine with optional fade effects, its drawing order (layer × 1000 + open order), the input mask that
/// swallows touches while it fades, and its controls by id or path.
/// </summary>
[LuaClass("cs.GuiObject", Export = LuaExport.Marked)]
public class GuiObject : Component, IUpdate
{
    public const string InputMaskName = "input_mask";
    public static int ms_nMaxOpenOrder = 1000;

    [LuaMember]
    public bool needAdapt;
    public GuiEffectPlayer m_guiEffectPlayer = new();
    public int m_nRefWidth = 768;
    public int m_nRefHeight = 1366;
    private readonly List<GuiControl> m_arrGuiControls = new();
    private string m_strName = string.Empty;
    private EGuiState m_guiState = EGuiState.Invalid;
    private ComGuiBinderBase? m_comGuiBinder;
    private bool m_bVisible;
    private Canvas? m_canvas;
    private GraphicRaycaster? m_raycaster;
    private bool m_bInteractable;
    private EGuiLayer m_eGuiLayer = EGuiLayer.Middle;
    private int m_nOpenOrder;
    private LuaFunction? m_listener;
    private EGuiObjectType m_objType = EGuiObjectType.UI;
    private GuiScene? m_owner;
    private LuaFunction? m_onEffectEvent;
    private Node? m_objMask;
    // The callback of the open or close in progress. A fade replaced by another never completes, so the
    // callback it carried is disposed when the next show or hide takes its place.
    private LuaFunction? m_onOpenFinished;
    private LuaFunction? m_onCloseFinished;
    // Windows this one found by name and showed; the scene does not list them, so this window ticks them.
    private List<GuiObject>? m_listFoundGuiObjects;
    private bool m_bAdapted;

    [LuaMember]
    public new string Name => m_strName;

    [LuaMember]
    public GuiScene? OwnerScene => m_owner;

    [LuaMember]
    public bool Visible => m_bVisible;

    [LuaMember]
    public ComGuiBinderBase? GuiBinder => m_comGuiBinder;

    [LuaMember]
    public EGuiState State => m_guiState;

    [LuaMember]
    public EGuiLayer GuiLayer => m_eGuiLayer;

    [LuaMember]
    public int OpenOrder => m_nOpenOrder;

    [LuaMember]
    public EGuiObjectType GuiObjectType => m_objType;

    public Canvas? Canvas => m_canvas;

    /// <summary>The canvas's sorting order, read and written as it is.</summary>
    [LuaMember]
    public int sortingOrder
    {
        get => m_canvas?.SortingOrder ?? 0;
        set
        {
            if (m_canvas != null)
            {
                m_canvas.SortingOrder = value;
            }
        }
    }

    [LuaMember]
    public RectTransform? rectTransform => IsAlive ? Node.GetComponent<RectTransform>() : null;

    [LuaMember]
    public Engine.Render.Rect rect => rectTransform?.Rect ?? default;

    [LuaMember]
    public LuaFunction? onEffectEvent
    {
        get => m_onEffectEvent;
        set => LuaSlot.Replace(ref m_onEffectEvent, value);
    }

    [LuaMember]
    public bool interactable
    {
        get => m_bInteractable;
        set
        {
            if (m_bInteractable == value)
            {
                return;
            }
            m_bInteractable = value;
            if (m_raycaster != null)
            {
                m_raycaster.Enabled = value;
            }
        }
    }

    /// <summary>False while the input mask is up and swallows the window's touches.</summary>
    [LuaMember]
    public bool handleInput
    {
        get => m_objMask is not { IsAlive: true } mask || !mask.ActiveSelf;
        set
        {
            if (m_objMask is not { IsAlive: true })
            {
                if (value)
                {
                    return;
                }
                m_objMask = CreateInputMask();
            }
            m_objMask.SetActive(!value);
        }
    }

    public IReadOnlyList<string> FadeNamesOfScene => m_owner?.FadeInOrOutGuiObjects ?? [];

    private Node CreateInputMask()
    {
        var mask = new Node(InputMaskName);
        RectTransform rt = mask.AddComponent<RectTransform>();
        Image image = mask.AddComponent<Image>();
        image.Color = new Color(1, 1, 1, 0);
        mask.SetParent(Node, false);
        rt.SetAnchor(EAnchorPresets.StretchAll, 0, 0);
        rt.SetPivot(EPivotPresets.MiddleCenter);
        return mask;
    }

    // ---------------------------------------------------------------- set-up

    [LuaMember]
    public bool Initialize(GuiScene? a_owner, string a_strName, EGuiObjectType type, bool b_nodeCanvas)
    {
        if (m_guiState != EGuiState.Invalid)
        {
            return true;
        }
        m_comGuiBinder = Node.GetComponent<ComGuiBinderBase>();
        m_objType = type;
        switch (type)
        {
            case EGuiObjectType.SceneUI:
                m_canvas = Node.GetComponent<Canvas>() ?? Node.AddComponent<Canvas>();
                m_canvas.RenderMode = CanvasRenderMode.WorldSpace;
                SetUpCanvas();
                break;
            case EGuiObjectType.UI:
                m_canvas = Node.GetComponent<Canvas>() ?? Node.AddComponent<Canvas>();
                SetUpCanvas();
                Adapt(false);
                break;
            case EGuiObjectType.Node when b_nodeCanvas:
                m_canvas = Node.GetComponent<Canvas>() ?? Node.AddComponent<Canvas>();
                SetUpCanvas();
                break;
        }
        m_arrGuiControls.Clear();
        List<GuiControl> controls = ListPool<GuiControl>.Get();
        Node.GetComponentsInChildren(controls, includeInactive: true);
        foreach (GuiControl control in controls)
        {
            if (ReferenceEquals(OwnerOf(control), this))
            {
                control.Initialize(this);
                m_arrGuiControls.Add(control);
            }
        }
        ListPool<GuiControl>.Release(controls);
        m_guiEffectPlayer.Initialize(Node);
        SetVisible(false);
        m_guiState = EGuiState.Closed;
        m_strName = a_strName ?? string.Empty;
        m_owner = a_owner;
        return true;
    }

    private static GuiObject? OwnerOf(GuiControl a_control)
    {
        for (Node? n = a_control.Node; n != null; n = n.Parent)
        {
            if (n.GetComponent<GuiObject>() is { } window)
            {
                return window;
            }
        }
        return null;
    }

    private void SetUpCanvas()
    {
        Canvas canvas = m_canvas!;
        canvas.OverrideSorting = true;
        canvas.SortingLayerName = SortingLayers.Default;
        canvas.SortingOrder = 0;
        m_raycaster = Node.GetComponent<GraphicRaycaster>() ?? Node.AddComponent<GraphicRaycaster>();
        m_bInteractable = m_raycaster.Enabled;
    }

    [LuaMember]
    public void Clear()
    {
        m_guiEffectPlayer.Clear();
        foreach (GuiControl control in m_arrGuiControls)
        {
            control.Clear();
        }
        LuaSlot.Dispose(ref m_onOpenFinished);
        LuaSlot.Dispose(ref m_onCloseFinished);
    }

    /// <summary>
    /// Moves the window's top and bottom edges in by the device's safe-area offsets: the record of the device
    /// model, else the "max" record on a screen with a cutout. Applied once, however often it is called.
    /// </summary>
    [LuaMember]
    public void Adapt(bool a_bInit)
    {
        if (!needAdapt || m_bAdapted || rectTransform is not { } rect)
        {
            return;
        }
        GuiAdaptData? data = GuiAdaptData.Get();
        PhoneData? phone = data?.GetPhoneDataByName(Engine.Device.DeviceInfo.Model);
        if (phone == null)
        {
            if (data == null || !GuiManager.Get().isDisplayCutout)
            {
                return;
            }
            phone = data.GetPhoneDataByName("max");
            if (phone == null)
            {
                return;
            }
        }
        m_bAdapted = true;
        rect.OffsetMax = rect.OffsetMax with { Y = rect.OffsetMax.Y + phone.offsetTop };
        rect.OffsetMin = rect.OffsetMin with { Y = rect.OffsetMin.Y + phone.offsetBottom };
    }

    [LuaMember]
    public bool ResetAdapt() => false;

    // ---------------------------------------------------------------- open and close

    [LuaMember]
    public bool isOpen() => m_guiState is EGuiState.FadeIn or EGuiState.Opened;

    [LuaMember]
    public void Show(bool a_bPlayFadeInAnim, LuaFunction? a_onFinished)
    {
        switch (m_guiState)
        {
            case EGuiState.FadeIn:
            case EGuiState.Opened:
                if (!Node.ActiveSelf)
                {
                    Node.SetActive(true);
                }
                UpdateHandleInput();
                return;
            case EGuiState.Closed:
            case EGuiState.FadeOut:
                SetVisible(true);
                LuaSlot.Dispose(ref m_onCloseFinished);
                LuaSlot.Replace(ref m_onOpenFinished, a_onFinished);
                if (a_bPlayFadeInAnim && m_guiEffectPlayer.PlayFadeInEffect(TimelineUpdateMode.GameTime, OnOpenFinished))
                {
                    LeaveFade();
                    m_guiState = EGuiState.FadeIn;
                    UpdateHandleInput();
                    m_owner?.AddFadeInOrOutGuiObject(m_strName);
                    return;
                }
                if (a_bPlayFadeInAnim)
                {
                    Logger.Error("打开UI:{0}，播放淡入动画失败", m_strName);
                }
                // A fade-out still running would close the window when it ends.
                m_guiEffectPlayer.StopEffect();
                OnOpenFinished(string.Empty);
                return;
            default:
                Logger.Error("打开UI:{0}, 状态错误:{1}", m_strName, m_guiState.ToString());
                return;
        }
    }

    [LuaMember]
    public void Hide(bool a_bPlayFadeOutAnim, LuaFunction? a_onFinished)
    {
        switch (m_guiState)
        {
            case EGuiState.Closed:
            case EGuiState.FadeOut:
                return;
            case EGuiState.FadeIn:
            case EGuiState.Opened:
                LuaSlot.Dispose(ref m_onOpenFinished);
                LuaSlot.Replace(ref m_onCloseFinished, a_onFinished);
                if (a_bPlayFadeOutAnim && m_guiEffectPlayer.PlayFadeOutEffect(TimelineUpdateMode.GameTime, OnCloseFinished))
                {
                    LeaveFade();
                    m_guiState = EGuiState.FadeOut;
                    UpdateHandleInput();
                    m_owner?.AddFadeInOrOutGuiObject(m_strName);
                    return;
                }
                if (a_bPlayFadeOutAnim)
                {
                    Logger.LogEx("common", "关闭UI:{0}，播放淡出动画失败", m_strName);
                }
                // A fade-in still running would open the window again when it ends.
                m_guiEffectPlayer.StopEffect();
                OnCloseFinished(string.Empty);
                return;
            default:
                Logger.Error("关闭UI:{0}, 状态错误:{1}", m_strName, m_guiState.ToString());
                return;
        }
    }

    /// <summary>Takes the name off the scene's fade list when the window stops fading, by whatever path.</summary>
    private void LeaveFade()
    {
        if (m_guiState is EGuiState.FadeIn or EGuiState.FadeOut)
        {
            m_owner?.DeleteFadeInOrOutGuiObject(m_strName);
        }
    }

    private void OnOpenFinished(string a_strEffectName)
    {
        LeaveFade();
        m_guiState = EGuiState.Opened;
        UpdateHandleInput();
        LuaFunction? callback = m_onOpenFinished;
        m_onOpenFinished = null;
        LuaSlot.CallOnce(callback, this, a_strEffectName);
    }

    private void OnCloseFinished(string a_strEffectName)
    {
        SetVisible(false);
        LeaveFade();
        m_guiState = EGuiState.Closed;
        UpdateHandleInput();
        m_guiEffectPlayer.StopEffect();
        LuaFunction? callback = m_onCloseFinished;
        m_onCloseFinished = null;
        LuaSlot.CallOnce(callback, this, a_strEffectName);
    }

    private void SetVisible(bool a_bVisible)
    {
        m_bVisible = a_bVisible;
        if (IsAlive)
        {
            Node.SetActive(a_bVisible);
        }
    }

    private void UpdateHandleInput()
    {
        switch (m_guiState)
        {
            case EGuiState.Closed:
            case EGuiState.Opened:
                handleInput = true;
                break;
            case EGuiState.FadeIn:
            case EGuiState.FadeOut:
                handleInput = false;
                break;
        }
    }

    // ---------------------------------------------------------------- effects

    [LuaMember]
    public void PlayEffect(string a_strEffectName, LuaFunction? a_func, int a_eWrapMode, int a_eUpdateMode)
    {
        if (m_guiState == EGuiState.Opened)
        {
            m_guiEffectPlayer.PlayEffect(a_strEffectName, (TimelineWrapMode)a_eWrapMode, (TimelineUpdateMode)a_eUpdateMode, EffectCallback(a_func));
        }
    }

    [LuaMember]
    public void PlayEffectWithOriginalBinding(string a_strEffectName, LuaFunction? a_func, int a_eWrapMode, int a_eUpdateMode)
    {
        if (m_guiState == EGuiState.Opened)
        {
            m_guiEffectPlayer.PlayEffectWithOriginalBinding(a_strEffectName, (TimelineWrapMode)a_eWrapMode, (TimelineUpdateMode)a_eUpdateMode, EffectCallback(a_func));
        }
    }

    [LuaMember]
    public void PlaybackEffect(string a_strEffectName, LuaFunction? a_func)
    {
        if (m_guiState == EGuiState.Opened)
        {
            m_guiEffectPlayer.PlaybackEffect(a_strEffectName, EffectCallback(a_func));
        }
    }

    private Action<string>? EffectCallback(LuaFunction? a_func) =>
        a_func == null ? null : name => LuaSlot.CallOnce(a_func, this, name);

    [LuaMember]
    public void StopEffect() => m_guiEffectPlayer.StopEffect();

    [LuaMember]
    public void StopEffectForTime(string a_strEffectName, double a_dStopTime) => m_guiEffectPlayer.StopEffectForTime(a_strEffectName, a_dStopTime);

    [LuaMember]
    public void TriggerEffectEvent(string a_strName)
    {
        if (m_onEffectEvent is { IsAlive: true } callback)
        {
            callback.Call(a_strName);
        }
    }

    // ---------------------------------------------------------------- drawing order

    [LuaMember]
    public void SetOpenLayer(EGuiLayer a_eLayer)
    {
        if (m_objType != EGuiObjectType.UI)
        {
            return;
        }
        m_eGuiLayer = a_eLayer;
        CalculateSortingOrder();
    }

    [LuaMember]
    public void SetOpenOrder(int a_nOrder)
    {
        if (m_objType != EGuiObjectType.UI)
        {
            return;
        }
        if (a_nOrder <= 0 || a_nOrder >= ms_nMaxOpenOrder)
        {
            Logger.Error("设置UI打开顺序，错误！顺序：{0}", a_nOrder);
            return;
        }
        m_nOpenOrder = a_nOrder;
        CalculateSortingOrder();
    }

    [LuaMember]
    public void MoveToFront()
    {
        if (m_objType != EGuiObjectType.UI)
        {
            return;
        }
        GuiManager manager = GuiManager.Get();
        int order = manager.GetMaxOrderInLayer(m_eGuiLayer) + 2;
        if (order >= ms_nMaxOpenOrder)
        {
            manager.ResetOrderInLayer(m_eGuiLayer, 1);
            order = manager.GetMaxOrderInLayer(m_eGuiLayer) + 2;
        }
        SetOpenOrder(order);
    }

    [LuaMember]
    public void MoveToFront(EGuiLayer a_eGuiLayer)
    {
        SetOpenLayer(a_eGuiLayer);
        MoveToFront();
    }

    private void CalculateSortingOrder() => SetSortingOrder(m_nOpenOrder + (int)m_eGuiLayer * ms_nMaxOpenOrder);

    [LuaMember]
    public void SetSortingOrder(int a_nOrder)
    {
        if (m_canvas != null)
        {
            m_canvas.SortingOrder = a_nOrder;
        }
        foreach (GuiControl control in m_arrGuiControls)
        {
            control.SetSortingOrder(a_nOrder);
        }
    }

    // ---------------------------------------------------------------- controls and hierarchy

    [LuaMember]
    public GuiControl? GetControl(int a_nID)
    {
        foreach (GuiControl control in m_arrGuiControls)
        {
            if (control.ID == a_nID)
            {
                return control;
            }
        }
        return null;
    }

    [LuaMember]
    public GuiControl? GetControlPath(string path) => Node.Find(path)?.GetComponent<GuiControl>();

    [LuaMember]
    public List<GuiControl> GetControls() => m_arrGuiControls;

    [LuaMember]
    public GuiObject? FindGuiObjectByName(string name)
    {
        Node? node = Node.Find(name);
        if (node == null)
        {
            return null;
        }
        GuiObject? window = node.GetComponent<GuiObject>();
        if (window == null)
        {
            Logger.Error("{0} 下的 {1} 没有GuiObject", m_strName, name);
            return null;
        }
        window.Initialize(m_owner, name, EGuiObjectType.UI, false);
        window.Show(false, null);
        m_listFoundGuiObjects ??= new List<GuiObject>();
        if (!m_listFoundGuiObjects.Contains(window))
        {
            m_listFoundGuiObjects.Add(window);
        }
        return window;
    }

    [LuaMember]
    public void SetAsFirstSibling() => Node.SiblingIndex = 0;

    [LuaMember]
    public int GetSiblingIndex() => Node.SiblingIndex;

    [LuaMember]
    public void SetPosition(float x, float y) => Node.LocalPosition = new Vector3(x, y, 0);

    [LuaMember]
    public void SetScale(float xScale, float yScale) => Node.LocalScale = new Vector3(xScale, yScale, 1);

    [LuaMember]
    public void SetPreferredSize(float preferredWidth, float preferredHeight)
    {
        if (Node.GetComponent<LayoutElement>() is { } element)
        {
            element.PreferredWidth = preferredWidth;
            element.PreferredHeight = preferredHeight;
        }
    }

    [LuaMember]
    public void Tick(float a_fElapsed)
    {
        if (m_guiState is EGuiState.Invalid or EGuiState.Closed)
        {
            return;
        }
        m_guiEffectPlayer.Tick(a_fElapsed);
        for (int i = 0; i < m_arrGuiControls.Count; i++)
        {
            GuiControl control = m_arrGuiControls[i];
            if (control.IsAlive && control.guiState is not (EGuiState.Closed or EGuiState.Invalid))
            {
                control.Tick(a_fElapsed);
            }
        }
        if (m_listFoundGuiObjects != null)
        {
            for (int i = 0; i < m_listFoundGuiObjects.Count; i++)
            {
                if (m_listFoundGuiObjects[i] is { IsAlive: true } found)
                {
                    found.Tick(a_fElapsed);
                }
            }
        }
    }

    public void onRunListener()
    {
        LuaFunction? listener = m_listener;
        m_listener = null;
        if (listener is { IsAlive: true })
        {
            try
            {
                listener.Call();
            }
            finally
            {
                listener.Dispose();
            }
        }
    }

    // Element templates of lists and tab pages are copied inside their window, uninitialised.
    protected override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var s = (GuiObject)source;
        needAdapt = s.needAdapt;
        m_guiEffectPlayer = s.m_guiEffectPlayer.CopyEffects();
        m_nRefWidth = s.m_nRefWidth;
        m_nRefHeight = s.m_nRefHeight;
    }
}
