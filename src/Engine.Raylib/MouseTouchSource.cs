using System.Numerics;
using Engine.Input;

namespace Engine.Raylib;

/// <summary>
/// Turns the left mouse button into finger 0, the way a phone reports a single touch. A press and release
/// that both happen within one frame are spread over two frames (Began now, Ended next) so a quick click is
/// never lost; losing window focus while pressed cancels the touch, and nothing more is reported for that
/// press. A press into a window that does not have focus still counts: on the desktop that click is what
/// gives it focus.
/// </summary>
public sealed class MouseTouchSource
{
    private const double MultiTapSeconds = 0.5;
    private const float MultiTapDistance = 24f;

    private bool _touching;
    private bool _endNextFrame;
    private bool _waitForRelease;
    private bool _focused = true;
    private Vector2 _last;
    private int _tapCount;
    private double _lastEndTime = double.NegativeInfinity;
    private Vector2 _lastEndPosition;

    public bool Touching => _touching;

    /// <param name="buttonDown">The button's state now.</param>
    /// <param name="pressedSinceLastFrame">A press was seen since the last call, even if it was released again.</param>
    /// <param name="position">Pointer position, lower-left origin.</param>
    public void Update(InputState input, bool buttonDown, bool pressedSinceLastFrame, Vector2 position, bool focused, double time)
    {
        if (_endNextFrame)
        {
            _endNextFrame = false;
            Emit(input, TouchPhase.Ended, position, time);
            // A new press in the same frame starts next frame, after the Ended has been seen.
            return;
        }

        bool focusLost = _focused && !focused;
        _focused = focused;
        if (_touching && focusLost)
        {
            Emit(input, TouchPhase.Canceled, position, time);
            _waitForRelease = buttonDown;
            return;
        }

        if (_waitForRelease)
        {
            if (buttonDown && !pressedSinceLastFrame)
            {
                return;
            }

            _waitForRelease = false;
        }

        if (!_touching)
        {
            if (!(buttonDown || pressedSinceLastFrame))
            {
                return;
            }

            bool near = Vector2.Distance(position, _lastEndPosition) <= MultiTapDistance;
            _tapCount = time - _lastEndTime <= MultiTapSeconds && near ? _tapCount + 1 : 1;
            _touching = true;
            _last = position;
            Add(input, TouchPhase.Began, position, Vector2.Zero);
            _endNextFrame = !buttonDown;
            return;
        }

        if (buttonDown)
        {
            var delta = position - _last;
            Add(input, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved, position, delta);
            _last = position;
        }
        else
        {
            Emit(input, TouchPhase.Ended, position, time);
        }
    }

    private void Emit(InputState input, TouchPhase phase, Vector2 position, double time)
    {
        Add(input, phase, position, position - _last);
        _touching = false;
        _last = position;
        if (phase == TouchPhase.Ended)
        {
            _lastEndTime = time;
            _lastEndPosition = position;
        }
        else
        {
            _lastEndTime = double.NegativeInfinity;
        }
    }

    private void Add(InputState input, TouchPhase phase, Vector2 position, Vector2 delta) =>
        input.AddTouch(new Touch { FingerId = 0, Phase = phase, Position = position, DeltaPosition = delta, TapCount = _tapCount });
}
