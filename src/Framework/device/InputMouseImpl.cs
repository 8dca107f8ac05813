using System.Numerics;
using Engine.Input;

namespace cs;

/// <summary>
/// The left mouse button as one press: any movement at all cancels the click. The desktop reports the mouse
/// as finger 0, so the button is finger 0's press and the movement axes are its movement in pixels.
/// </summary>
public class InputMouseImpl : InputImpl
{
    private float m_scrollDistance;
    private bool m_mousePressStatus;
    private bool m_bMoved;

    public override void Tick(float a_fElapsed)
    {
        Touch? mouse = null;
        foreach (Touch t in Input.State.Touches)
        {
            if (t.FingerId == 0)
            {
                mouse = t;
                break;
            }
        }
        Vector2 position = Input.MousePosition;
        if (mouse is { } m)
        {
            position = m.Position;
            if (m.Phase == TouchPhase.Began)
            {
                m_mousePressStatus = true;
                m_bMoved = false;
                OnTouchBegin.Invoke(position);
            }
            else if (m.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                if (!m_bMoved)
                {
                    OnClick.Invoke(position);
                }
                m_mousePressStatus = false;
                m_bMoved = false;
                OnTouchEnd.Invoke(position);
            }
            else if (m_mousePressStatus)
            {
                Vector2 axes = m.DeltaPosition;
                if (m_bMoved || axes.LengthSquared() > 0)
                {
                    m_bMoved = true;
                    OnTouchMove.Invoke(axes);
                    OnTouchDrag.Invoke(position);
                }
            }
        }
        m_scrollDistance = Input.MouseScroll.Y;
        if (m_scrollDistance != 0)
        {
            OnTouchScale.Invoke(m_scrollDistance);
        }
    }
}
