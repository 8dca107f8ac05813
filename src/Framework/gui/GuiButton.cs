using System.Numerics;
using Engine.Render;
using Engine.Scene;
using Engine.UI;
using Engine.UI.Timeline;
using LuaBridge;

namespace cs;

/// <summary>
/// A control over the engine button and its image: forwards click, pointer down and up to Lua, loads its
/// sprites and material through the asset manager, and can turn grey.
/// </summary>
[LuaClass("cs.GuiButton", Export = LuaExport.Marked)]
public class GuiButton : GuiControl, IPointerDownHandler, IPointerUpHandler
{
    public const string DefaultClickAudioPath = "Engine/Preload/Audio/btnClick.prefab";

    private Button? m_button;
    private Image? m_image;
    private readonly GuiSpriteSlot m_sprites = new();
    private readonly GrayMode m_gray = new();
    public const string AnimatorControllerPath = "Engine/Preload/Timelines/GuiButton.controller";
    public bool m_isAnimate;
    private AssetObj? m_assetAnimator;
    private TimelinePlayer? m_Animator;
    private int m_intStatus;
    private string? m_strStatus;
    private LuaFunction? m_onMouseDown;
    private LuaFunction? m_onMouseUp;
    private LuaFunction? m_onClick;
    private LuaFunction? m_onGuideClick;
    public string m_onClickAudioSourcePath = DefaultClickAudioPath;
    public bool m_isClickUseAudioSource = true;
    private Action? m_clickHandler;

    [LuaMember]
    public LuaFunction? OnMouseDown { set => LuaSlot.Replace(ref m_onMouseDown, value); }

    [LuaMember]
    public LuaFunction? OnMouseUp { set => LuaSlot.Replace(ref m_onMouseUp, value); }

    [LuaMember]
    public LuaFunction? OnClick { set => LuaSlot.Replace(ref m_onClick, value); }

    [LuaMember]
    public LuaFunction? OnGuideClick { set => LuaSlot.Replace(ref m_onGuideClick, value); }

    [LuaMember]
    public bool interactable
    {
        get => m_button != null && m_button.Interactable;
        set
        {
            if (m_button != null)
            {
                m_button.Interactable = value;
            }
        }
    }

    [LuaMember]
    public bool grayMode
    {
        get => m_gray.IsGray(m_image);
        set => m_gray.Set(m_image, value);
    }

    [LuaMember]
    public bool isAnimate { get => m_isAnimate; set => m_isAnimate = value; }

    [LuaMember]
    public bool ClickAduioEnabled { get => m_isClickUseAudioSource; set => m_isClickUseAudioSource = value; }

    [LuaMember]
    public Button? NativeButton => m_button;

    [LuaMember]
    public Image? NativeImage => m_image;

    public override bool Initialize(GuiObject? a_object)
    {
        if (!base.Initialize(a_object))
        {
            return false;
        }
        m_button = Node.GetComponent<Button>();
        m_image = Node.GetComponent<Image>();
        if (m_isAnimate)
        {
            SetUpAnimator();
        }
        if (m_button == null || m_image == null)
        {
            Logger.Error("GuiButton加载失败！");
            return false;
        }
        // The click sound comes from the audio manager; a source left on the button would play on its own.
        if (Node.GetComponent<Engine.Audio.AudioSource>() is { } stray)
        {
            Engine.Scene.EngineObject.Destroy(stray);
        }
        m_clickHandler ??= OnButtonClick;
        m_button.OnClick.AddListener(m_clickHandler);
        return true;
    }

    /// <summary>
    /// The state timelines of the shared button controller, played on a timeline player of this node; not the one
    /// the control's effects play on, or a press would cut a fade short.
    /// </summary>
    private void SetUpAnimator()
    {
        TimelinePlayer? director = m_guiEffectPlayer?.Director;
        List<TimelinePlayer> players = ListPool<TimelinePlayer>.Get();
        Node.GetComponents(players);
        m_Animator = players.Find(p => !ReferenceEquals(p, director)) ?? Node.AddComponent<TimelinePlayer>();
        ListPool<TimelinePlayer>.Release(players);
        ReleaseAnimator();
        m_assetAnimator = AssetManager.Get().CreateObject(AnimatorControllerPath, typeof(AnimatorController), false, false);
        var controller = m_assetAnimator.LoadState == EAssetLoadState.Done ? m_assetAnimator.m_obj as AnimatorController : null;
        if (m_button != null)
        {
            m_button.Animator = m_Animator;
            m_button.AnimationTriggers = controller?.ToTriggers() ?? default;
            m_button.Transition = Transition.Animation;
        }
    }

    private void ReleaseAnimator()
    {
        if (m_assetAnimator != null)
        {
            AssetManager.Get().DestroyObject(m_assetAnimator);
            m_assetAnimator = null;
        }
    }

    public override void Clear()
    {
        base.Clear();
        ReleaseAnimator();
        m_button?.OnClick.RemoveAllListeners();
        LuaSlot.Dispose(ref m_onMouseDown);
        LuaSlot.Dispose(ref m_onMouseUp);
        LuaSlot.Dispose(ref m_onClick);
        LuaSlot.Dispose(ref m_onGuideClick);
        m_button = null;
        m_image = null;
        m_sprites.ReleaseAll();
    }

    /// <summary>The ordinary handler and its click sound first, then the guide handler; no handler, no sound.</summary>
    private void OnButtonClick()
    {
        if (m_onClick is { IsAlive: true } click)
        {
            click.Call(this);
            if (m_isClickUseAudioSource && AudioManager.HasInstance && AudioManager.Get().ClickAduioEnabled)
            {
                AudioManager.Get().PlayAudio(m_onClickAudioSourcePath, false, 1f);
            }
        }
        if (m_onGuideClick is { IsAlive: true } guide)
        {
            guide.Call(this);
        }
    }

    [LuaMember]
    public void OnPointerDown(PointerEventData? e)
    {
        if (m_onMouseDown is { IsAlive: true } down)
        {
            down.Call(this);
        }
    }

    [LuaMember]
    public void OnPointerUp(PointerEventData? e)
    {
        if (m_onMouseUp is { IsAlive: true } up)
        {
            up.Call(this);
        }
    }

    protected override void Update() => m_sprites.Poll(m_image);

    [LuaMember]
    public void AddListener(Action a_action) => m_button?.OnClick.AddListener(a_action);

    [LuaMember]
    public void RemoveListener(Action a_action) => m_button?.OnClick.RemoveListener(a_action);

    [LuaMember]
    public void SetDefaultSprite(string a_strPath) => m_sprites.SetDefaultSprite(m_image, a_strPath);

    [LuaMember]
    public void SetSprite(string a_strPath, bool a_bAsync) => m_sprites.SetSprite(m_image, a_strPath, a_bAsync);

    [LuaMember]
    public void SetNativeSize() => m_image?.SetNativeSize();

    [LuaMember]
    public void SetScale(float x, float y) => Node.LocalScale = new Vector3(x, y, 1);

    [LuaMember]
    public void Show() => Show(false, null);

    [LuaMember]
    public void Hide() => Hide(false, null);

    [LuaMember]
    public void EnableMake()
    {
        if (m_image != null)
        {
            m_image.Color = Color.White;
        }
        if (m_button != null)
        {
            m_button.Enabled = true;
        }
    }

    [LuaMember]
    public void DisableMake()
    {
        if (m_image != null)
        {
            m_image.Color = new Color(0.32f, 0.28f, 0.28f, 1f);
        }
        if (m_button != null)
        {
            m_button.Enabled = false;
        }
    }

    [LuaMember]
    public void ChangeImageMaterial(string? a_strPath) => m_sprites.ChangeMaterial(m_image, a_strPath);

    [LuaMember]
    public int GetIntStatus() => m_intStatus;

    [LuaMember]
    public void SetIntStatus(int a_nStatus) => m_intStatus = a_nStatus;

    [LuaMember]
    public string? GetStrStatus() => m_strStatus;

    [LuaMember]
    public void SetStrStatus(string? a_strStatus) => m_strStatus = a_strStatus;

    [LuaMember]
    public void SetOnCliclAudioSource(string a_strPath) => m_onClickAudioSourcePath = a_strPath;

    protected override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var s = (GuiButton)source;
        m_isAnimate = s.m_isAnimate;
        m_onClickAudioSourcePath = s.m_onClickAudioSourcePath;
        m_isClickUseAudioSource = s.m_isClickUseAudioSource;
    }
}
