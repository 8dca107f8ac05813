using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Input;
using Engine.Platform;
using Engine.Render;
using Raylib_cs;
using RaylibApi = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// A native window through raylib: input, GPU drawing of the engine's draw lists and presenting.
/// Each frame is drawn into an off-screen target and copied to the window, so the last presented frame can
/// still be read back after <see cref="Present"/> (screenshots).
/// </summary>
public sealed unsafe class RaylibPlatform : IPlatform
{
    private const int GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9, GlColorBufferBit = 0x4000;
    private const int NoticeFontSize = 10;

    private static int s_open;

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly RaylibRenderBackend _backend;
    private readonly MouseTouchSource _touch = new();
    private readonly FrameBackend _frameBackend;
    private readonly RaylibAudioBackend? _audio;
    private RenderTexture2D _target;
    private bool _frameBegun;
    private bool _disposed;
    private string? _notice;
    private byte[] _noticeUtf8 = [];
    private int _noticeLines;
    private int _noticeWidth = -1;

    public RaylibPlatform(RaylibPlatformOptions? options = null)
    {
        options ??= new RaylibPlatformOptions();
        _frameBackend = new FrameBackend(this);
        if (Interlocked.Exchange(ref s_open, 1) == 1)
        {
            throw new InvalidOperationException("raylib drives one window per process; dispose the open RaylibPlatform first");
        }

        try
        {
            if (!DisplayProbe.TryOpen(out var problem))
            {
                throw new InvalidOperationException("could not open a window: " + problem);
            }

            RaylibLog.Install();
            var flags = (ConfigFlags)0;
            if (options.Resizable)
            {
                flags |= ConfigFlags.ResizableWindow;
            }

            if (options.Hidden)
            {
                flags |= ConfigFlags.HiddenWindow;
            }

            if (options.VSync)
            {
                flags |= ConfigFlags.VSyncHint;
            }

            RaylibApi.SetConfigFlags(flags);
            RaylibApi.InitWindow(options.Width, options.Height, options.Title);
            if (!RaylibApi.IsWindowReady())
            {
                throw new InvalidOperationException("could not open a window (see the log above)");
            }

            RaylibApi.SetExitKey(KeyboardKey.Null);
            if (options.Audio)
            {
                _audio = OpenAudio();
            }
            _backend = new RaylibRenderBackend();
            MouseButtonHook.TryInstall((nint)RaylibApi.GetWindowHandle());
            EnsureTarget();
        }
        catch
        {
            if (_audio != null)
            {
                Engine.Audio.AudioSystem.Use(null);
                _audio.Dispose();
            }

            if (RaylibApi.IsWindowReady())
            {
                RaylibApi.CloseWindow();
            }

            Volatile.Write(ref s_open, 0);
            throw;
        }
    }

    public int Width => RaylibApi.GetRenderWidth();
    public int Height => RaylibApi.GetRenderHeight();
    public bool CloseRequested => RaylibApi.WindowShouldClose();
    public bool Focused => RaylibApi.IsWindowFocused();
    public bool Minimized => RaylibApi.IsWindowMinimized();
    public double RealTime => _clock.Elapsed.TotalSeconds;
    /// <summary>What the engine draws through: starts the frame on the off-screen target, then draws the list.</summary>
    public IRenderBackend Renderer => _frameBackend;

    /// <summary>The GPU backend itself (statistics, uploaded textures).</summary>
    public RaylibRenderBackend Backend => _backend;

    public bool AudioReady => _audio != null;

    /// <summary>The sound device this window plays through (installed as the engine's backend), or null when silent.</summary>
    public RaylibAudioBackend? Audio => _audio;

    /// <summary>The device if there is one, installed for every audio source; one line in the log either way.</summary>
    private static RaylibAudioBackend? OpenAudio()
    {
        var audio = RaylibAudioBackend.TryOpen(out var problem);
        if (audio == null)
        {
            Diagnostics.EngineLog.Info("audio: " + problem + "; running without sound");
            return null;
        }

        Engine.Audio.AudioSystem.Use(audio);
        Diagnostics.EngineLog.Info("audio: playing through " + audio.Description);
        return audio;
    }

    /// <summary>
    /// A line drawn along the bottom of every frame with raylib's built-in font, which needs no installed font: for
    /// problems the player must see even when the game's own text cannot draw (no fonts). Null for none.
    /// </summary>
    public string? Notice
    {
        get => _notice;
        set
        {
            _notice = value;
            _noticeWidth = -1;
        }
    }

    public void PollInput(InputState input)
    {
        // raylib polled the window's events at the end of the last Present.
        input.BeginFrame();
        int h = Height;
        float scaleX = RaylibApi.GetScreenWidth() > 0 ? (float)RaylibApi.GetRenderWidth() / RaylibApi.GetScreenWidth() : 1f;
        float scaleY = RaylibApi.GetScreenHeight() > 0 ? (float)h / RaylibApi.GetScreenHeight() : 1f;
        var m = RaylibApi.GetMousePosition();
        var position = new Vector2(m.X * scaleX, h - m.Y * scaleY);
        input.MousePosition = position;
        input.MousePresent = RaylibApi.IsCursorOnScreen();
        input.MouseScroll = RaylibApi.GetMouseWheelMoveV();

        bool down = RaylibApi.IsMouseButtonDown(MouseButton.Left);
        bool pressed = MouseButtonHook.TakePress() || RaylibApi.IsMouseButtonPressed(MouseButton.Left);
        _touch.Update(input, down, pressed, position, Focused, RealTime);

        ReadKeys(input);
        for (int c = RaylibApi.GetCharPressed(); c != 0; c = RaylibApi.GetCharPressed())
        {
            if (c < 0x10000)
            {
                if (!char.IsControl((char)c))
                {
                    input.AddText((char)c);
                }
            }
            else if (c <= 0x10FFFF)
            {
                c -= 0x10000;
                input.AddText((char)(0xD800 + (c >> 10)));
                input.AddText((char)(0xDC00 + (c & 0x3FF)));
            }
        }
    }

    private static void ReadKeys(InputState input)
    {
        foreach (var (key, rl) in KeyMap.Pairs)
        {
            input.SetKey(key, RaylibApi.IsKeyDown(rl));
        }
        // A key pressed and released between two frames is in raylib's press queue but no longer down:
        // report it down for this frame; the next frame reads it up again.
        for (var k = (KeyboardKey)RaylibApi.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)RaylibApi.GetKeyPressed())
        {
            foreach (var (key, rl) in KeyMap.Pairs)
            {
                if (rl == k)
                {
                    input.SetKey(key, true);
                }
            }
        }
    }

    private void EnsureTarget()
    {
        int w = Math.Max(1, Width), h = Math.Max(1, Height);
        if (_target.Id != 0 && _target.Texture.Width == w && _target.Texture.Height == h)
        {
            return;
        }

        if (_target.Id != 0)
        {
            RaylibApi.UnloadRenderTexture(_target);
        }

        _target = RaylibApi.LoadRenderTexture(w, h);
    }

    private void BeginFrame()
    {
        if (_frameBegun)
        {
            return;
        }

        _frameBegun = true;
        EnsureTarget();
        RaylibApi.BeginDrawing();
        RaylibApi.BeginTextureMode(_target);
        // Letterbox bars: whatever no camera covers is black.
        RaylibApi.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
    }

    private void DrawList(DrawList list)
    {
        BeginFrame();
        _backend.Draw(list);
    }

    public void Present()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        BeginFrame();
        if (_notice is not null)
        {
            DrawNotice();
        }

        RaylibApi.EndTextureMode();
        int w = _target.Texture.Width, h = _target.Texture.Height;
        Rlgl.BindFramebuffer(GlReadFramebuffer, _target.Id);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, 0);
        RlBlitFramebuffer(0, 0, w, h, 0, 0, w, h, GlColorBufferBit);
        Rlgl.BindFramebuffer(GlReadFramebuffer, 0);
        RaylibApi.EndDrawing();
        _frameBegun = false;
    }

    private void DrawNotice()
    {
        int w = _target.Texture.Width, h = _target.Texture.Height;
        if (_noticeWidth != w)
        {
            WrapNotice(w - 8);
            _noticeWidth = w;
        }

        int band = _noticeLines * (NoticeFontSize + 2) + 8;
        RaylibApi.DrawRectangle(0, h - band, w, band, new Raylib_cs.Color(110, 20, 20, 230));
        fixed (byte* text = _noticeUtf8)
        {
            RaylibApi.DrawText((sbyte*)text, 4, h - band + 4, NoticeFontSize, new Raylib_cs.Color(255, 255, 255, 255));
        }
    }

    /// <summary>Breaks the notice into lines of the window's width, encoded once: raylib's string overloads allocate.</summary>
    private void WrapNotice(int width)
    {
        var lines = new List<string>();
        string line = "";
        foreach (var word in _notice!.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            string longer = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && RaylibApi.MeasureText(longer, NoticeFontSize) > width)
            {
                lines.Add(line);
                line = word;
            }
            else
            {
                line = longer;
            }
        }
        lines.Add(line);
        _noticeLines = lines.Count;
        string text = string.Join('\n', lines);
        _noticeUtf8 = new byte[System.Text.Encoding.UTF8.GetByteCount(text) + 1];
        System.Text.Encoding.UTF8.GetBytes(text, _noticeUtf8);
    }

    /// <summary>Asks the window system for a new client size; <see cref="Width"/> follows once it is granted.</summary>
    public void SetWindowSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        RaylibApi.SetWindowSize(width, height);
    }

    public void SetTargetFrameRate(int fps) => RaylibApi.SetTargetFPS(fps > 0 ? fps : 0);

    /// <summary>Writes the last presented frame (or the frame being drawn, before the first Present) as a PNG.</summary>
    public void CaptureScreenshot(string pngPath)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var pixels = ReadLastFrame(out int w, out int h);
        PngCodec.WriteFile(pngPath, w, h, pixels);
    }

    /// <summary>The pixels of the last presented frame, row 0 at the top, opaque.</summary>
    public Color32[] ReadLastFrame(out int width, out int height)
    {
        width = _target.Texture.Width;
        height = _target.Texture.Height;
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(GlReadFramebuffer, _target.Id);
        byte* data = Rlgl.ReadScreenPixels(width, height);
        Rlgl.BindFramebuffer(GlReadFramebuffer, 0);
        if (_frameBegun)
        {
            Rlgl.EnableFramebuffer(_target.Id);
        }

        try
        {
            var pixels = new Color32[width * height];
            new ReadOnlySpan<Color32>(data, pixels.Length).CopyTo(pixels);
            return pixels;
        }
        finally
        {
            RaylibApi.MemFree(data);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (_frameBegun)
        {
            RaylibApi.EndTextureMode();
            RaylibApi.EndDrawing();
        }
        _backend.Dispose();
        if (_target.Id != 0)
        {
            RaylibApi.UnloadRenderTexture(_target);
        }

        if (_audio != null)
        {
            if (ReferenceEquals(Engine.Audio.AudioSystem.Installed, _audio))
            {
                Engine.Audio.AudioSystem.Use(null);
            }

            _audio.Dispose();
        }

        MouseButtonHook.Uninstall();
        RaylibApi.CloseWindow();
        Volatile.Write(ref s_open, 0);
    }

    // The binding's rlBlitFramebuffer has lost its parameters; this is the native signature.
    [DllImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static extern void RlBlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    private sealed class FrameBackend(RaylibPlatform platform) : IRenderBackend
    {
        public void Draw(DrawList list) => platform.DrawList(list);
    }
}
