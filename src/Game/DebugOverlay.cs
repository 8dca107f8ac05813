using System.Numerics;
using System.Text;
using Engine;
using Engine.Diagnostics;
using Engine.Input;
using Engine.Render;
using Engine.Scene;
using Engine.UI;

namespace Game;

/// <summary>
/// F1 shows frames per second and the last lines of the engine log over the game, on an overlay canvas drawn with
/// the engine's own fonts (so Chinese log lines read). A debug aid: the text is rebuilt twice a second or when the
/// log grows, not every frame.
/// </summary>
public sealed class DebugOverlay : Component
{
    private const int LogLinesShown = 10;
    private const int MaxLineLength = 64;
    private const double RefreshSeconds = 0.5;
    private const int FontSize = 13;

    private readonly List<LogLine> _lines = [];
    private readonly StringBuilder _text = new();
    private Node? _panel;
    private Label? _label;
    private bool _visible;
    private bool _logChanged = true;
    private int _frames;
    private double _windowStart;
    private double _fps;
    private Action<LogLevel, string>? _onLine;

    public bool Visible
    {
        get => _visible;
        set
        {
            _visible = value;
            _logChanged = true;
            _panel?.SetActive(value);
        }
    }

    protected override void Awake()
    {
        // Its own overlay canvas, above anything the game puts on screen.
        var canvas = Node.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = short.MaxValue;

        _panel = new Node("Panel", Node);
        var rect = _panel.AddComponent<RectTransform>();
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.SizeDelta = new Vector2(-8, (LogLinesShown + 1) * (FontSize + 5) + 8);
        rect.AnchoredPosition = new Vector2(0, -4);
        var background = _panel.AddComponent<Image>();
        background.Color = new Color(0.05f, 0.05f, 0.1f, 0.72f);
        background.RaycastTarget = false;

        var textNode = new Node("Text", _panel);
        var textRect = textNode.AddComponent<RectTransform>();
        textRect.AnchorMin = Vector2.Zero;
        textRect.AnchorMax = Vector2.One;
        textRect.SizeDelta = new Vector2(-12, -8);
        _label = textNode.AddComponent<Label>();
        _label.FontSize = FontSize;
        _label.Alignment = TextAnchor.UpperLeft;
        _label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        _label.SupportRichText = false;
        _label.Color = new Color(0.92f, 0.95f, 1f);
        _label.RaycastTarget = false;
        _panel.SetActive(_visible);
    }

    protected override void OnEnable()
    {
        _onLine ??= (level, _) => _logChanged |= level != LogLevel.Debug;
        EngineLog.LineWritten += _onLine;
    }

    protected override void OnDisable() => EngineLog.LineWritten -= _onLine;

    protected override void Update()
    {
        if (Engine.Input.Input.GetKeyDown(Key.F1))
        {
            Visible = !Visible;
        }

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
        if (!_visible || !refresh || _label is null)
        {
            return;
        }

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
            {
                _text.Append(message, 0, MaxLineLength - 3).Append("...");
            }
            else
            {
                _text.Append(message);
            }

            _text.Append('\n');
        }
        _label.Text = _text.ToString();
    }
}
