using System.Numerics;
using Engine.Input;
using Xunit;

namespace Engine.Raylib.Tests;

public sealed class MouseTouchSourceTests
{
    private readonly MouseTouchSource _source = new();
    private readonly InputState _input = new();
    private double _time;

    /// <summary>One frame: returns the phase reported, or null for no touch.</summary>
    private TouchPhase? Frame(bool down, bool pressed = false, float x = 10, float y = 20, bool focused = true)
    {
        _input.BeginFrame();
        _time += 1 / 60.0;
        _source.Update(_input, down, pressed, new Vector2(x, y), focused, _time);
        return _input.TouchCount == 0 ? null : _input.Touches[0].Phase;
    }

    [Fact]
    public void A_held_press_begins_moves_stays_and_ends()
    {
        Assert.Null(Frame(false));
        Assert.Equal(TouchPhase.Began, Frame(true, pressed: true));
        Assert.Equal(TouchPhase.Stationary, Frame(true));
        Assert.Equal(TouchPhase.Moved, Frame(true, x: 15));
        Assert.Equal(new Vector2(5, 0), _input.Touches[0].DeltaPosition);
        Assert.Equal(TouchPhase.Ended, Frame(false, x: 15));
        Assert.Null(Frame(false));
        Assert.Equal(0, _input.Touches.Length);
    }

    [Fact]
    public void A_click_inside_one_frame_is_spread_over_two()
    {
        Assert.Equal(TouchPhase.Began, Frame(false, pressed: true));
        Assert.Equal(TouchPhase.Ended, Frame(false));
        Assert.Null(Frame(false));
    }

    [Fact]
    public void Losing_focus_while_pressed_cancels_once_and_ignores_the_rest_of_that_press()
    {
        Frame(true, pressed: true);
        Assert.Equal(TouchPhase.Canceled, Frame(true, focused: false));
        Assert.Null(Frame(true));
        Assert.Null(Frame(false));
        Assert.Equal(TouchPhase.Began, Frame(true, pressed: true));
    }

    [Fact]
    public void A_press_into_an_unfocused_window_is_a_touch_until_focus_is_lost_again()
    {
        Frame(false, focused: false);
        Assert.Equal(TouchPhase.Began, Frame(true, pressed: true, focused: false));
        Assert.Equal(TouchPhase.Stationary, Frame(true, focused: false));
        Assert.Equal(TouchPhase.Stationary, Frame(true, focused: true));
        Assert.Equal(TouchPhase.Canceled, Frame(true, focused: false));
    }

    [Fact]
    public void Quick_taps_in_one_place_count_up()
    {
        Frame(true, pressed: true);
        Frame(false);
        Frame(true, pressed: true);
        Assert.Equal(2, _input.Touches[0].TapCount);
        Frame(false);
        Frame(true, pressed: true, x: 200);
        Assert.Equal(1, _input.Touches[0].TapCount);
        Assert.Equal(0, _input.Touches[0].FingerId);
    }
}
