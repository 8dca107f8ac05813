using System.Numerics;

namespace Engine.Input;

/// <summary>This frame's input, as the host's platform reported it at the start of the frame.</summary>
public static class Input
{
    private static InputState s_state = new();

    /// <summary>The state the host fills; replaced by each host for its frames.</summary>
    public static InputState State
    {
        get => s_state;
        internal set => s_state = value;
    }

    public static int TouchCount => s_state.TouchCount;

    /// <summary>When off, a frame reports at most one touch (the first the platform gave).</summary>
    public static bool MultiTouchEnabled { get; set; } = true;

    public static Touch GetTouch(int index)
    {
        var touches = s_state.Touches;
        if ((uint)index >= (uint)touches.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, "there are " + touches.Length + " touches this frame");
        }

        return touches[index];
    }

    public static bool GetKey(Key key) => s_state.GetKey(key);
    public static bool GetKeyDown(Key key) => s_state.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => s_state.GetKeyUp(key);

    /// <summary>Screen pixels, origin at the lower left.</summary>
    public static Vector2 MousePosition => s_state.MousePosition;
    public static Vector2 MouseScroll => s_state.MouseScroll;
    public static bool MousePresent => s_state.MousePresent;

    /// <summary>Characters typed this frame, in order.</summary>
    public static IReadOnlyList<char> Text => s_state.Text;
}
