using System.Numerics;

namespace Engine.Input;

/// <summary>
/// What the platform saw since the last frame. The backend fills it at the start of each frame;
/// everything else reads it through <see cref="Input"/>.
/// </summary>
public sealed class InputState
{
    private readonly Touch[] _touches = new Touch[10];
    private readonly bool[] _down = new bool[(int)Key.Count];
    private readonly bool[] _wasDown = new bool[(int)Key.Count];
    private readonly List<char> _text = new(16);

    public int TouchCount { get; private set; }
    public ReadOnlySpan<Touch> Touches => _touches.AsSpan(0, TouchCount);

    /// <summary>Mouse position in screen pixels (lower-left origin), also when no button is held.</summary>
    public Vector2 MousePosition { get; set; }
    public Vector2 MouseScroll { get; set; }
    public bool MousePresent { get; set; }

    /// <summary>Characters typed this frame, in order.</summary>
    public IReadOnlyList<char> Text => _text;

    /// <summary>Starts a new frame: key edges are measured against the previous frame.</summary>
    public void BeginFrame()
    {
        Array.Copy(_down, _wasDown, _down.Length);
        TouchCount = 0;
        _text.Clear();
        MouseScroll = Vector2.Zero;
    }

    public void AddTouch(in Touch touch)
    {
        if (TouchCount < _touches.Length && (TouchCount == 0 || Input.MultiTouchEnabled))
        {
            _touches[TouchCount++] = touch;
        }
    }

    public void SetKey(Key key, bool down) => _down[(int)key] = down;
    public void AddText(char c) => _text.Add(c);

    public bool GetKey(Key key) => _down[(int)key];
    public bool GetKeyDown(Key key) => _down[(int)key] && !_wasDown[(int)key];
    public bool GetKeyUp(Key key) => !_down[(int)key] && _wasDown[(int)key];
}
