using System.Numerics;

namespace cs;

/// <summary>Turns raw pointer input into the input manager's gesture events; one implementation is in use.</summary>
public abstract class InputImpl
{
    private readonly InputManager.TouchBeginEvent m_onTouchBegin = new();
    private readonly InputManager.TouchMoveEvent m_onTouchMove = new();
    private readonly InputManager.TouchScaleEvent m_onTouchScale = new();
    private readonly InputManager.TouchEndEvent m_onTouchEnd = new();
    private readonly InputManager.ClickEvent m_onClick = new();
    private readonly InputManager.TouchDragEvent m_onTouchDrag = new();
    private readonly InputManager.TouchCanceledEvent m_onTouchCanceled = new();

    public InputManager.TouchBeginEvent OnTouchBegin => m_onTouchBegin;
    public InputManager.TouchMoveEvent OnTouchMove => m_onTouchMove;
    public InputManager.TouchScaleEvent OnTouchScale => m_onTouchScale;
    public InputManager.TouchEndEvent OnTouchEnd => m_onTouchEnd;
    public InputManager.ClickEvent OnClick => m_onClick;
    public InputManager.TouchDragEvent OnTouchDrag => m_onTouchDrag;
    public InputManager.TouchCanceledEvent OnTouchCanceled => m_onTouchCanceled;

    public bool multiTouchEnable
    {
        get => Engine.Input.Input.MultiTouchEnabled;
        set => Engine.Input.Input.MultiTouchEnabled = value;
    }

    /// <summary>Whether a UI raycast target lies under the pointer.</summary>
    public virtual bool IsPointOverGUI()
    {
        Vector3 position = InputManager.PointerPosition();
        return GuiManager.Get().InputHandler is { IsAlive: true } handler && handler.IsPointerOverUi(new Vector2(position.X, position.Y));
    }

    public abstract void Tick(float a_fElapsed);
}
