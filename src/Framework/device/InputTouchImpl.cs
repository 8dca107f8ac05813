using System.Numerics;
using Engine.Input;

namespace cs;

/// <summary>
/// Follows one finger: the only touch on the screen when none is followed, until it lifts. A press that never
/// moves more than 5 pixels from where it began is a click; move events carry the finger's movement ÷ 25.
/// </summary>
public class InputTouchImpl : InputImpl
{
    private const float ClickRadius = 5f;

    private int m_fingerId = -1;
    private float m_fRate = 25f;
    public float lastScaleDistance;
    public float scaleDistance;
    private bool m_bMoved;
    private Vector2 m_touchBeginPos;

    public int FingerId => m_fingerId;

    public override void Tick(float a_fElapsed)
    {
        ReadOnlySpan<Touch> touches = Input.State.Touches;
        if (m_fingerId == -1)
        {
            if (touches.Length != 1)
            {
                return;
            }
            m_fingerId = touches[0].FingerId;
            if (m_fingerId < 0)
            {
                m_fingerId = -1;
                return;
            }
        }
        int index = -1;
        for (int i = 0; i < touches.Length; i++)
        {
            if (touches[i].FingerId == m_fingerId)
            {
                index = i;
                break;
            }
        }
        if (index < 0)
        {
            m_fingerId = -1;
            return;
        }
        Touch touch = touches[index];
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                m_bMoved = false;
                m_touchBeginPos = touch.Position;
                OnTouchBegin.Invoke(touch.Position);
                break;
            case TouchPhase.Moved:
                if (Vector2.Distance(m_touchBeginPos, touch.Position) > ClickRadius)
                {
                    m_bMoved = true;
                }
                OnTouchMove.Invoke(touch.DeltaPosition / m_fRate);
                OnTouchDrag.Invoke(touch.Position);
                break;
            case TouchPhase.Ended:
                if (!m_bMoved)
                {
                    OnClick.Invoke(touch.Position);
                }
                m_bMoved = false;
                OnTouchEnd.Invoke(touch.Position);
                break;
            case TouchPhase.Canceled:
                m_bMoved = false;
                OnTouchCanceled.Invoke();
                break;
        }
    }
}
