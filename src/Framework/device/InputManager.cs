using System.Numerics;
using Engine.Input;
using LuaBridge;

namespace cs;

/// <summary>
/// The scene code's gestures (touch begin, move, drag, end, click, cancel, scale) from the device's pointer
/// input, through the implementation chosen at start-up (the touch one; on the desktop the mouse is finger 0).
/// </summary>
[LuaClass("cs.InputManager", Export = LuaExport.Marked)]
public class InputManager : Singleton<InputManager>, IUpdate
{
    private InputImpl? m_impl;

    public sealed class TouchBeginEvent : InputEvent<Vector2>;
    public sealed class TouchMoveEvent : InputEvent<Vector2>;
    public sealed class TouchScaleEvent : InputEvent<float>;
    public sealed class TouchEndEvent : InputEvent<Vector2>;
    public sealed class ClickEvent : InputEvent<Vector2>;
    public sealed class TouchDragEvent : InputEvent<Vector2>;
    public sealed class TouchCanceledEvent : InputEvent;

    public InputImpl? Impl
    {
        get => m_impl;
        set => m_impl = value;
    }

    public TouchBeginEvent? OnTouchBegin => m_impl?.OnTouchBegin;
    public TouchMoveEvent? OnTouchMove => m_impl?.OnTouchMove;
    public TouchScaleEvent? OnTouchScale => m_impl?.OnTouchScale;
    public TouchEndEvent? OnTouchEnd => m_impl?.OnTouchEnd;
    public ClickEvent? OnClick => m_impl?.OnClick;
    public TouchDragEvent? OnTouchDrag => m_impl?.OnTouchDrag;
    public TouchCanceledEvent? OnTouchCanceled => m_impl?.OnTouchCanceled;

    [LuaMember]
    public bool multiTouchEnable
    {
        get => Input.MultiTouchEnabled;
        set => Input.MultiTouchEnabled = value;
    }

    protected override void _Initialize()
    {
        m_impl = new InputTouchImpl();
        Input.MultiTouchEnabled = false;
    }

    protected override void _Clear()
    {
    }

    /// <summary>The pointer in screen pixels: the first touch when there is one, else the mouse.</summary>
    internal static Vector3 PointerPosition()
    {
        ReadOnlySpan<Touch> touches = Input.State.Touches;
        Vector2 p = touches.Length > 0 ? touches[0].Position : Input.MousePosition;
        return new Vector3(p, 0);
    }

    [LuaMember]
    public Vector3 GetMousePosition() => PointerPosition();

    /// <summary>
    /// The pointer in the world of the named camera of the camera manager; the zero vector when no camera has
    /// that name (and so until the camera manager exists).
    /// </summary>
    [LuaMember]
    public Vector3 GetWorldPosition(string a_strCameraName) => Vector3.Zero;

    [LuaMember]
    public bool IsPointOverGUI() => m_impl != null && m_impl.IsPointOverGUI();

    [LuaMember]
    public void Tick(float a_fElapsed) => m_impl?.Tick(a_fElapsed);
}
