using Engine.UI;
using LuaBridge;

namespace cs;

/// <summary>A control over the engine slider: its value to Lua, and the fill image's sprite.</summary>
[LuaClass("cs.GuiSlider", Export = LuaExport.Marked)]
public class GuiSlider : GuiControl
{
    private Slider? m_slider;
    private Image? m_image;
    private readonly GuiSpriteSlot m_sprites = new();
    private LuaFunction? m_onValueChange;
    private Action<float>? m_valueChangedHandler;

    [LuaMember]
    public float progress
    {
        get => m_slider?.Value ?? 0f;
        set
        {
            if (m_slider != null)
            {
                m_slider.Value = value;
            }
        }
    }

    [LuaMember]
    public float minValue
    {
        get => m_slider?.MinValue ?? 0f;
        set
        {
            if (m_slider != null)
            {
                m_slider.MinValue = value;
            }
        }
    }

    [LuaMember]
    public float maxValue
    {
        get => m_slider?.MaxValue ?? 0f;
        set
        {
            if (m_slider != null)
            {
                m_slider.MaxValue = value;
            }
        }
    }

    [LuaMember]
    public bool interactable
    {
        get => m_slider != null && m_slider.Interactable;
        set
        {
            if (m_slider != null)
            {
                m_slider.Interactable = value;
            }
        }
    }

    [LuaMember]
    public LuaFunction? OnValueChange { set => LuaSlot.Replace(ref m_onValueChange, value); }

    public Image? FillImage => m_image;

    public override bool Initialize(GuiObject? a_object)
    {
        if (!base.Initialize(a_object))
        {
            return false;
        }
        m_slider = Node.GetComponent<Slider>();
        // The fill rect sits in the fill area; the first image below that area is the front sprite.
        m_image = m_slider?.FillRect?.Node.Parent?.GetComponentInChildren<Image>(true) ?? m_slider?.FillRect?.Node.GetComponent<Image>();
        if (m_slider == null || m_image == null)
        {
            return false;
        }
        m_valueChangedHandler ??= OnSliderValueChanged;
        m_slider.OnValueChanged.AddListener(m_valueChangedHandler);
        return true;
    }

    public override void Clear()
    {
        base.Clear();
        if (m_slider != null && m_valueChangedHandler != null)
        {
            m_slider.OnValueChanged.RemoveListener(m_valueChangedHandler);
        }
        LuaSlot.Dispose(ref m_onValueChange);
        m_slider = null;
        m_image = null;
        m_sprites.ReleaseAll();
    }

    private void OnSliderValueChanged(float a_fValue)
    {
        if (m_onValueChange is { IsAlive: true } callback)
        {
            callback.Call(a_fValue);
        }
    }

    protected override void Update() => m_sprites.Poll(m_image);

    [LuaMember]
    public void SetFrontSprite(string a_strPath) => m_sprites.SetSprite(m_image, a_strPath, false);
}
