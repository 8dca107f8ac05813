using System.Numerics;
using Engine.Diagnostics;
using Engine.Input;
using Engine.Render;

namespace Engine.Platform;

/// <summary>
/// A platform without a window, for tests and tools. The screen size, focus and close request are plain settable
/// values; the clock is either a function the caller supplies or a manual one moved by <see cref="AdvanceTime"/>;
/// input is scripted and delivered at the next poll.
/// </summary>
public sealed class HeadlessPlatform : IPlatform
{
    private readonly Func<double>? _clock;
    private readonly IRenderBackend _renderer;
    private readonly List<Touch> _pendingTouches = [];
    private readonly List<char> _pendingText = [];
    private readonly bool[] _keys = new bool[(int)Key.Count];
    private double _manualTime;
    private Vector2 _pendingScroll;

    public HeadlessPlatform(int width, int height, IRenderBackend? renderer = null, Func<double>? clock = null)
    {
        SetScreenSize(width, height);
        _renderer = renderer ?? new NoRenderBackend();
        _clock = clock;
    }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public bool CloseRequested { get; set; }
    public bool Focused { get; set; } = true;
    public bool Minimized { get; set; }
    public double RealTime => _clock?.Invoke() ?? _manualTime;
    public IRenderBackend Renderer => _renderer;

    /// <summary>Frame cap the host asked for (not enforced: headless frames run as fast as they are stepped).</summary>
    public int TargetFrameRate { get; private set; }

    public int PresentCount { get; private set; }

    public Vector2 MousePosition { get; set; }
    public bool MousePresent { get; set; } = true;

    public void SetScreenSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
    }

    /// <summary>Moves the manual clock; not available when a clock function was given.</summary>
    public void AdvanceTime(double seconds)
    {
        if (_clock is not null)
        {
            throw new InvalidOperationException("this platform reads the clock it was given; advance that clock instead");
        }

        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        _manualTime += seconds;
    }

    /// <summary>Delivers <paramref name="touch"/> in the next frame only.</summary>
    public void AddTouch(in Touch touch) => _pendingTouches.Add(touch);

    /// <summary>Holds or releases a key from the next frame on.</summary>
    public void SetKey(Key key, bool down) => _keys[(int)key] = down;

    /// <summary>Turns the mouse wheel by <paramref name="delta"/> in the next frame.</summary>
    public void AddScroll(Vector2 delta) => _pendingScroll += delta;

    /// <summary>Types <paramref name="text"/> in the next frame.</summary>
    public void TypeText(string text) => _pendingText.AddRange(text);

    public void PollInput(InputState input)
    {
        input.BeginFrame();
        foreach (var t in _pendingTouches)
        {
            input.AddTouch(t);
        }

        _pendingTouches.Clear();
        for (int k = 0; k < _keys.Length; k++)
        {
            input.SetKey((Key)k, _keys[k]);
        }

        foreach (char c in _pendingText)
        {
            input.AddText(c);
        }

        _pendingText.Clear();
        input.MousePosition = MousePosition;
        input.MousePresent = MousePresent;
        input.MouseScroll = _pendingScroll;
        _pendingScroll = Vector2.Zero;
    }

    public void Present() => PresentCount++;

    public void SetTargetFrameRate(int fps) => TargetFrameRate = fps;

    public void CaptureScreenshot(string pngPath) =>
        EngineLog.Error("no screenshot of '" + pngPath + "': a headless platform has no screen; read the draw list instead");

    public void Dispose()
    {
    }

    /// <summary>Draws nothing: for hosts that only need the draw list built.</summary>
    private sealed class NoRenderBackend : IRenderBackend
    {
        public void Draw(DrawList list)
        {
        }
    }
}
