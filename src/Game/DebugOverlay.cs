using System.Text;
using Engine;
using Engine.Diagnostics;
using Engine.Input;
using Engine.Raylib;
using Engine.Scene;

namespace Game;

/// <summary>
/// F1 shows frames per second and the last lines of the engine log over the game, drawn by the window with its
/// built-in font. A debug aid: the text is rebuilt twice a second or when the log grows, not every frame.
/// </summary>
public sealed class DebugOverlay : Component
{
    const int LogLinesShown = 8;
    const int MaxLineLength = 58;
    const double RefreshSeconds = 0.5;

    readonly List<LogLine> _lines = [];
    readonly StringBuilder _text = new();
    RaylibPlatform? _platform;
    bool _visible;
    bool _logChanged = true;
    int _frames;
    double _windowStart;
    double _fps;
    Action<LogLevel, string>? _onLine;

    public RaylibPlatform? Platform { get => _platform; set => _platform = value; }

    public bool Visible
    {
        get => _visible;
        set
        {
            _visible = value;
            _logChanged = true;
            if (!value)
                _platform?.SetOverlayText(null);
        }
    }

    protected override void OnEnable()
    {
        _onLine ??= (_, _) => _logChanged = true;
        EngineLog.LineWritten += _onLine;
    }

    protected override void OnDisable()
    {
        EngineLog.LineWritten -= _onLine;
        _platform?.SetOverlayText(null);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.F1))
            Visible = !Visible;

        _frames++;
        double now = Time.RealTime;
        bool refresh = _logChanged;
        if (now - _windowStart >= RefreshSeconds)
        {
            _fps = _frames / (now - _windowStart);
            _frames = 0;
            _windowStart = now;
            refresh = true;
        }
        if (!_visible || !refresh || _platform is null)
            return;

        _logChanged = false;
        _lines.Clear();
        EngineLog.CopyRecent(_lines);
        _text.Clear();
        _text.Append("FPS ").Append(_fps.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture))
             .Append("   frame ").Append(Time.FrameCount).Append('\n');
        for (int i = Math.Max(0, _lines.Count - LogLinesShown); i < _lines.Count; i++)
        {
            var message = _lines[i].Message;
            _text.Append(_lines[i].Level.ToString()[0]).Append(' ');
            // One screen line per log line; the overlay is narrow on a portrait window.
            if (message.Length > MaxLineLength)
                _text.Append(message, 0, MaxLineLength - 3).Append("...");
            else
                _text.Append(message);
            _text.Append('\n');
        }
        _platform.SetOverlayText(_text.ToString());
    }
}
