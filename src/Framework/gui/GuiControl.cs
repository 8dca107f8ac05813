using System.Numerics;
using Engine.Scene;
using Engine.UI;
using Engine.UI.Timeline;
using LuaBridge;

namespace cs;

/// <summary>
/// Base of every element of a window that scripts talk to. Its window finds and initialises it; it has an id
/// from the template, a small open/close state machine with optional fades, an optional own canvas for drawing
/// order, three free user-data slots, and the sub-UIs (windows of type Node) it instantiated under itself.
/// </summary>
[LuaClass("cs.GuiControl", Export = LuaExport.Marked)]
public class GuiControl : Component
{
    /// <summary>A window instantiated under a control, owned by it.</summary>
    public sealed class SubGui
    {
        public AssetObj? asset;
        public GuiObject? guiObject;
    }

    public GuiEffectPlayer? m_guiEffectPlayer;
    public int m_nSortingOrderOffset;
    public bool m_isHaveCanvas;
    private EGuiState m_guiState = EGuiState.Invalid;
    [LuaMember]
    public int userDataInt;
    [LuaMember]
    public float userDataFloat;
    [LuaMember]
    public string? userDataString;
    public int m_nID;
    public string m_textKey = "nerraKey_common";
    public bool m_isSetNativeSiz;
    private bool m_isInit;
    private GuiObject? m_guiObject;
    private RectTransform? m_rect;
    private LuaFunction? m_onRegistEffectPlayerEvent;
    private Dictionary<string, SubGui>? m_dictAssetSubGui;
    private int m_nSortingOrder;
    private Canvas? m_canvas;
    private GraphicRaycaster? m_raycaster;
    // The callback of the show or hide in progress; called once by the finished step.
    private LuaFunction? m_onOpenFinished;
    private LuaFunction? m_onCloseFinished;

    [LuaMember]
    public EGuiState guiState => m_guiState;

    [LuaMember]
    public bool visible => m_guiState is EGuiState.FadeIn or EGuiState.Opened;

    [LuaMember]
    public int ID { get => m_nID; set => m_nID = value; }

    [LuaMember]
    public string TextKey { get => m_textKey; set => m_textKey = value; }

    [LuaMember]
    public bool IsSetNativeSize { get => m_isSetNativeSiz; set => m_isSetNativeSiz = value; }

    [LuaMember]
    public bool IsHaveCanves => m_isHaveCanvas;

    [LuaMember]
    public GuiObject? Owner => m_guiObject;

    public bool IsInit => m_isInit;

    [LuaMember]
    public Engine.Render.Rect rect => rectTransform?.Rect ?? default;

    [LuaMember]
    public RectTransform? rectTransform => IsAlive ? Node.GetComponent<RectTransform>() : null;

    [LuaMember]
    public CanvasGroup? canvasGroup => IsAlive ? Node.GetComponent<CanvasGroup>() : null;

    [LuaMember]
    public LuaFunction? OnRegistEffectPlayerEvent
    {
        get => m_onRegistEffectPlayerEvent;
        set => LuaSlot.Replace(ref m_onRegistEffectPlayerEvent, value);
    }

    // ---------------------------------------------------------------- drawing order

    [LuaMember]
    public virtual int SortingOrderOffset
    {
        get => m_nSortingOrderOffset;
        set
        {
            m_nSortingOrderOffset = value;
            if (m_canvas is { IsAlive: true } canvas)
            {
                canvas.SortingOrder = m_nSortingOrder + m_nSortingOrderOffset;
            }
        }
    }

    [LuaMember]
    public virtual bool IsOverrideSortingOrder
    {
        get => m_canvas is { IsAlive: true } canvas && canvas.OverrideSorting;
        set
        {
            if (m_canvas is { IsAlive: true } canvas)
            {
                canvas.OverrideSorting = value;
            }
        }
    }

    [LuaMember]
    public virtual void SetSortingOrder(int a_nOrder)
    {
        m_nSortingOrder = a_nOrder;
        if (m_dictAssetSubGui != null)
        {
            foreach (SubGui sub in m_dictAssetSubGui.Values)
            {
                sub.guiObject?.SetSortingOrder(a_nOrder);
            }
        }
        if (m_canvas is { IsAlive: true } canvas)
        {
            canvas.SortingOrder = a_nOrder + m_nSortingOrderOffset;
        }
    }

    [LuaMember]
    public virtual int GetSortingOrder() => m_nSortingOrder + m_nSortingOrderOffset;

    // ---------------------------------------------------------------- set-up

    [LuaMember]
    public virtual void InitializeCanvas()
    {
        if (m_isHaveCanvas)
        {
            m_canvas = Node.GetComponent<Canvas>();
            if (m_canvas == null)
            {
                m_canvas = Node.AddComponent<Canvas>();
                m_canvas.OverrideSorting = true;
            }
            m_raycaster = Node.GetComponent<GraphicRaycaster>() ?? Node.AddComponent<GraphicRaycaster>();
        }
        else
        {
            Destroy(Node.GetComponent<GraphicRaycaster>());
            Destroy(Node.GetComponent<Canvas>());
            m_canvas = null;
            m_raycaster = null;
        }
    }

    [LuaMember]
    public virtual bool Initialize(GuiObject? a_object)
    {
        if (m_isInit || !IsAlive || a_object == null)
        {
            return false;
        }
        m_guiObject = a_object;
        m_guiState = EGuiState.Invalid;
        InitializeCanvas();
        if (Node.GetComponent<UserData>() is { } data)
        {
            userDataInt = data.userDataInt;
            userDataFloat = data.userDataFloat;
            userDataString = data.userDataString;
        }
        m_guiEffectPlayer?.Initialize(Node);
        if (!Node.ActiveSelf)
        {
            m_guiState = EGuiState.Closed;
        }
        else
        {
            m_guiState = m_guiEffectPlayer != null && m_guiEffectPlayer.IsPlaying() ? EGuiState.FadeIn : EGuiState.Opened;
        }
        m_isInit = true;
        return true;
    }

    [LuaMember]
    public virtual void Clear()
    {
        m_guiEffectPlayer?.Clear();
        if (m_dictAssetSubGui != null)
        {
            foreach (SubGui sub in m_dictAssetSubGui.Values)
            {
                sub.guiObject?.Clear();
                AssetManager.Get().DestroyObject(sub.asset);
            }
            m_dictAssetSubGui = null;
        }
        LuaSlot.Dispose(ref m_onOpenFinished);
        LuaSlot.Dispose(ref m_onCloseFinished);
    }

    [LuaMember]
    public virtual void Tick(float a_fElapsed)
    {
        m_guiEffectPlayer?.Tick(a_fElapsed);
        if (m_dictAssetSubGui == null)
        {
            return;
        }
        foreach (SubGui sub in m_dictAssetSubGui.Values)
        {
            if (sub.guiObject is { IsAlive: true } window)
            {
                window.Tick(a_fElapsed);
            }
        }
    }

    // ---------------------------------------------------------------- open and close

    [LuaMember]
    public void Show(bool a_bPlayFadeInAnim, LuaFunction? a_onFinished)
    {
        switch (m_guiState)
        {
            case EGuiState.FadeIn:
            case EGuiState.Opened:
                Node.SetActive(true);
                return;
            case EGuiState.Closed:
            case EGuiState.FadeOut:
                Node.SetActive(true);
                // A show replaces a fade-out in progress: that fade's callback never runs.
                LuaSlot.Dispose(ref m_onCloseFinished);
                LuaSlot.Replace(ref m_onOpenFinished, a_onFinished);
                if (m_guiEffectPlayer != null)
                {
                    if (a_bPlayFadeInAnim && m_guiEffectPlayer.PlayFadeInEffect(TimelineUpdateMode.GameTime, OnOpenFinished))
                    {
                        m_guiState = EGuiState.FadeIn;
                        return;
                    }
                    m_guiEffectPlayer.StopEffect();
                }
                OnOpenFinished(string.Empty);
                return;
            default:
                Logger.Error("{2} 打开控件:{0}，状态错误:{1}", m_nID, m_guiState.ToString(), m_guiObject?.Name ?? string.Empty);
                return;
        }
    }

    [LuaMember]
    public void Hide(bool a_bPlayFadeOutAnim, LuaFunction? a_onFinished)
    {
        switch (m_guiState)
        {
            case EGuiState.FadeIn:
            case EGuiState.Opened:
                LuaSlot.Dispose(ref m_onOpenFinished);
                LuaSlot.Replace(ref m_onCloseFinished, a_onFinished);
                if (m_guiEffectPlayer != null)
                {
                    if (a_bPlayFadeOutAnim && m_guiEffectPlayer.PlayFadeOutEffect(TimelineUpdateMode.GameTime, OnCloseFinished))
                    {
                        m_guiState = EGuiState.FadeOut;
                        return;
                    }
                    m_guiEffectPlayer.StopEffect();
                }
                OnCloseFinished(string.Empty);
                return;
            case EGuiState.Closed:
            case EGuiState.FadeOut:
                Node.SetActive(false);
                return;
            default:
                Logger.Error("{2} 关闭控件:{0}，状态错误:{1}", m_nID, m_guiState.ToString(), m_guiObject?.Name ?? string.Empty);
                return;
        }
    }

    private void OnOpenFinished(string a_strEffectName)
    {
        m_guiState = EGuiState.Opened;
        LuaFunction? callback = m_onOpenFinished;
        m_onOpenFinished = null;
        LuaSlot.CallOnce(callback, this, a_strEffectName);
    }

    private void OnCloseFinished(string a_strEffectName)
    {
        if (IsAlive)
        {
            Node.SetActive(false);
        }
        m_guiState = EGuiState.Closed;
        LuaFunction? callback = m_onCloseFinished;
        m_onCloseFinished = null;
        LuaSlot.CallOnce(callback, this, a_strEffectName);
    }

    // ---------------------------------------------------------------- effects

    [LuaMember]
    public void PlayEffect(string a_strEffectName, LuaFunction? a_func, int a_eWrapMode, int a_eUpdateMode)
    {
        if (m_guiEffectPlayer == null)
        {
            return;
        }
        m_guiEffectPlayer.PlayEffect(a_strEffectName, (TimelineWrapMode)a_eWrapMode, (TimelineUpdateMode)a_eUpdateMode, EffectCallback(a_func));
    }

    [LuaMember]
    public void PlaybackEffect(string a_strEffectName, LuaFunction? a_func) =>
        m_guiEffectPlayer?.PlaybackEffect(a_strEffectName, EffectCallback(a_func));

    private Action<string>? EffectCallback(LuaFunction? a_func) =>
        a_func == null ? null : name => LuaSlot.CallOnce(a_func, this, name);

    [LuaMember]
    public void StopEffectForTime(string a_strEffectName, double a_dTime) => m_guiEffectPlayer?.StopEffectForTime(a_strEffectName, a_dTime);

    [LuaMember]
    public void ResumeEffect() => m_guiEffectPlayer?.ResumeEffect();

    [LuaMember]
    public void PauseEffect() => m_guiEffectPlayer?.PauseEffect();

    [LuaMember]
    public void RebuildGraph() => m_guiEffectPlayer?.RebuildGraph();

    [LuaMember]
    public void FinishEffect() => m_guiEffectPlayer?.FinishEffect();

    [LuaMember]
    public bool IsPlaying() => m_guiEffectPlayer != null && m_guiEffectPlayer.IsPlaying();

    [LuaMember]
    public GuiEffectPlayer? GetGuiEffectPlayer() => m_guiEffectPlayer;

    /// <summary>Stops the running effect and settles a fade without running its callback.</summary>
    [LuaMember]
    public void StopEffect()
    {
        if (m_guiEffectPlayer == null)
        {
            return;
        }
        m_guiEffectPlayer.StopEffect();
        if (m_guiState == EGuiState.FadeIn)
        {
            m_guiState = EGuiState.Opened;
            LuaSlot.Dispose(ref m_onOpenFinished);
        }
        else if (m_guiState == EGuiState.FadeOut)
        {
            m_guiState = EGuiState.Closed;
            LuaSlot.Dispose(ref m_onCloseFinished);
            Node.SetActive(false);
        }
    }

    [LuaMember]
    public void RegistEffectPlayerEvent(string str_ev)
    {
        Logger.LogEx("common", "RegistEffectPlayerEvent------>{0}", str_ev);
        if (m_onRegistEffectPlayerEvent is { IsAlive: true } callback)
        {
            callback.Call(str_ev);
        }
    }

    // ---------------------------------------------------------------- placement

    [LuaMember]
    public void SetPosition(float x, float y) => Node.LocalPosition = new Vector3(x, y, 0);

    [LuaMember]
    public void SetWorldPosition(float x, float y, float z) => Node.Position = new Vector3(x, y, z);

    [LuaMember]
    public void SetWorldPositionOffest(float x, float y, float z) => Node.Position += new Vector3(x, y, z);

    [LuaMember]
    public Vector3 GetWorldPosition() => Node.Position;

    [LuaMember]
    public void SetSize(float width, float height)
    {
        if (rectTransform is { } rt)
        {
            rt.SizeDelta = new Vector2(width, height);
        }
    }

    [LuaMember]
    public void SetPivot(float x, float y)
    {
        if (rectTransform is { } rt)
        {
            rt.Pivot = new Vector2(x, y);
        }
    }

    [LuaMember]
    public void SetRotation(float x, float y, float z)
    {
        const float rad = MathF.PI / 180f;
        // Euler angles applied z, then x, then y.
        Node.LocalRotation = Quaternion.CreateFromYawPitchRoll(y * rad, x * rad, z * rad);
    }

    [LuaMember]
    public void SetLocalScale(float x, float y, float z) => Node.LocalScale = new Vector3(x, y, z);

    [LuaMember]
    public void SetAnchorPivotPresets(EAnchorPresets allign, EPivotPresets preset, int offsetX, int offsetY)
    {
        if (rectTransform is { } rt)
        {
            rt.SetAnchor(allign, offsetX, offsetY);
            rt.SetPivot(preset);
        }
    }

    [LuaMember]
    public void SetVerTicalLayout(bool a_childContrlSize)
    {
        if (Node.GetComponent<VerticalLayoutGroup>() is { } group)
        {
            group.ChildControlWidth = a_childContrlSize;
        }
    }

    /// <summary>The control's position in the UI root's local space.</summary>
    [LuaMember]
    public Vector3 GetScreenPosition()
    {
        Node? root = GuiManager.Get().UIRoot;
        m_rect = root?.GetComponent<RectTransform>();
        if (m_rect == null)
        {
            return Vector3.Zero;
        }
        // The root's inverse transform already takes its position out.
        return m_rect.Node.InverseTransformPoint(Node.Position);
    }

    [LuaMember]
    public float ScreenPositionX() => GetScreenPosition().X;

    [LuaMember]
    public float ScreenPositionY() => GetScreenPosition().Y;

    // ---------------------------------------------------------------- sub-UIs

    [LuaMember]
    public GuiObject? CreateSubGui(string a_strPath, string? a_strName, bool b_nodeCanvas)
    {
        string key = string.IsNullOrEmpty(a_strName) ? a_strPath : a_strName;
        m_dictAssetSubGui ??= new Dictionary<string, SubGui>(StringComparer.Ordinal);
        if (m_dictAssetSubGui.TryGetValue(key, out SubGui? existing))
        {
            return existing.guiObject;
        }
        AssetObj? asset = GuiManager.InstantiateWindow(a_strPath, out GuiObject? window);
        if (asset == null || window == null)
        {
            return null;
        }
        m_dictAssetSubGui[key] = new SubGui { asset = asset, guiObject = window };
        window.Node.SetParent(Node, false);
        if (!string.IsNullOrEmpty(a_strName))
        {
            window.Node.Name = a_strName;
        }
        window.Initialize(m_guiObject?.OwnerScene, key, EGuiObjectType.Node, b_nodeCanvas);
        window.SetSortingOrder(GetSortingOrder());
        return window;
    }

    [LuaMember]
    public void DestroySubGui(string a_strSubGuiName)
    {
        if (m_dictAssetSubGui == null || !m_dictAssetSubGui.Remove(a_strSubGuiName, out SubGui? sub))
        {
            return;
        }
        // Cleared before the instance goes, while its controls are still whole.
        sub.guiObject?.Clear();
        AssetManager.Get().DestroyObject(sub.asset);
    }

    [LuaMember]
    public void ChangeSubGuiParent(string a_strSubGuiName, GuiControl? a_newParent)
    {
        if (a_newParent == null || m_dictAssetSubGui == null || !m_dictAssetSubGui.TryGetValue(a_strSubGuiName, out SubGui? sub))
        {
            return;
        }
        a_newParent.m_dictAssetSubGui ??= new Dictionary<string, SubGui>(StringComparer.Ordinal);
        if (a_newParent.m_dictAssetSubGui.ContainsKey(a_strSubGuiName))
        {
            Logger.Error("{0} 已有子界面:{1}，无法移入", a_newParent.Node.Name, a_strSubGuiName);
            return;
        }
        m_dictAssetSubGui.Remove(a_strSubGuiName);
        a_newParent.m_dictAssetSubGui[a_strSubGuiName] = sub;
        if (sub.guiObject is { IsAlive: true } window)
        {
            window.Node.SetParent(a_newParent.Node, false);
            window.SetSortingOrder(a_newParent.GetSortingOrder());
        }
    }

    // ---------------------------------------------------------------- typed views

    [LuaMember] public GuiButton? ToButton() => this as GuiButton;
    [LuaMember] public GuiImage? ToImage() => this as GuiImage;
    [LuaMember] public GuiLabel? ToLabel() => this as GuiLabel;
    [LuaMember] public GuiToggle? ToToggle() => this as GuiToggle;
    [LuaMember] public GuiSlider? ToSlider() => this as GuiSlider;
    [LuaMember] public GuiInputFiled? ToInputFiled() => this as GuiInputFiled;
    [LuaMember] public GuiScrollView? ToScrollView() => this as GuiScrollView;
    [LuaMember] public GuiScrollViewOriginal? ToScrollViewOriginal() => this as GuiScrollViewOriginal;
    [LuaMember] public GuiTabPage? ToTabPage() => this as GuiTabPage;
    [LuaMember] public GuiChatLabel? ToChatLabel() => this as GuiChatLabel;
    [LuaMember] public GuiChatScrollView? ToChatScrollView() => this as GuiChatScrollView;

    // Lists and tab pages copy element templates inside a window: the copy keeps the template's settings.
    protected override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var s = (GuiControl)source;
        m_guiEffectPlayer = s.m_guiEffectPlayer?.CopyEffects();
        m_nSortingOrderOffset = s.m_nSortingOrderOffset;
        m_isHaveCanvas = s.m_isHaveCanvas;
        m_nID = s.m_nID;
        m_textKey = s.m_textKey;
        m_isSetNativeSiz = s.m_isSetNativeSiz;
    }
}
