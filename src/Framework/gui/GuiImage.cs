using System.Numerics;
using Engine.Render;
using Engine.UI;
using LuaBridge;

namespace cs;

/// <summary>A control over an engine image: sprites and material through the asset manager, colour, fill and grey.</summary>
[LuaClass("cs.GuiImage", Export = LuaExport.Marked)]
public class GuiImage : GuiControl
{
    private int m_nIndex;
    private Image? m_image;
    private readonly GuiSpriteSlot m_sprites = new();
    private readonly GrayMode m_gray = new();

    [LuaMember]
    public float fillAmount
    {
        get => m_image?.FillAmount ?? 0f;
        set
        {
            if (m_image != null)
            {
                m_image.FillAmount = value;
            }
        }
    }

    [LuaMember]
    public bool raycastTarget
    {
        get => m_image != null && m_image.RaycastTarget;
        set
        {
            if (m_image != null)
            {
                m_image.RaycastTarget = value;
            }
        }
    }

    [LuaMember]
    public Image? NativeImage => m_image;

    public int Index => m_nIndex;

    public override bool Initialize(GuiObject? a_object)
    {
        if (!base.Initialize(a_object))
        {
            return false;
        }
        m_image = Node.GetComponent<Image>();
        if (m_image == null)
        {
            return false;
        }
        if (IsSetNativeSize)
        {
            SetImagNativeSize(1.2f, 1.2f);
        }
        return true;
    }

    public override void Clear()
    {
        base.Clear();
        m_image = null;
        m_sprites.ReleaseAll();
    }

    protected override void Update() => m_sprites.Poll(m_image);

    /// <summary>Sizes the image to its sprite and multiplies the local scale by (x, y); z becomes 1.</summary>
    [LuaMember]
    public void SetImagNativeSize(float x, float y)
    {
        if (m_image == null)
        {
            return;
        }
        m_image.SetNativeSize();
        Vector3 scale = Node.LocalScale;
        Node.LocalScale = new Vector3(scale.X * x, scale.Y * y, 1);
    }

    [LuaMember]
    public void SetNativeSize() => m_image?.SetNativeSize();

    [LuaMember]
    public void SetScale(float x, float y) => Node.LocalScale = new Vector3(x, y, 1);

    [LuaMember]
    public void SetGuiImageName(string a_strName) => Node.Name = a_strName;

    [LuaMember]
    public void SetDefaultSprite(string a_strPath) => m_sprites.SetDefaultSprite(m_image, a_strPath);

    [LuaMember]
    public void SetSprite(string a_strPath, bool a_bAsync) => m_sprites.SetSprite(m_image, a_strPath, a_bAsync);

    [LuaMember]
    public void Show() => Show(false, null);

    [LuaMember]
    public void Hide() => Hide(false, null);

    [LuaMember]
    public void SetIndex(int a_nIndex) => m_nIndex = a_nIndex;

    /// <summary>Kept for scripts; images take no drag listeners.</summary>
    [LuaMember]
    public void AddDragListener(LuaFunction? a_func)
    {
    }

    [LuaMember]
    public void SetColor(float r, float g, float b, float a)
    {
        if (m_image != null)
        {
            m_image.Color = new Color(r, g, b, a);
        }
    }

    [LuaMember]
    public void ChangeImageMaterial(string? a_strPath) => m_sprites.ChangeMaterial(m_image, a_strPath);

    [LuaMember]
    public void SetImageGray() => m_gray.Set(m_image, true);

    [LuaMember]
    public void SetImageDefault() => m_gray.Set(m_image, false);
}
