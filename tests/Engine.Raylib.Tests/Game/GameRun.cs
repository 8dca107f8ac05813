using System.Diagnostics;
using System.Text;
using cs;
using Game;
using Xunit;

namespace Engine.Raylib.Tests.Game;

/// <summary>
/// The real game in this process: its window, its local servers and its built content from the game's build
/// folder, with a persistent folder of its own. Tests step its frames and wait for game states, windows and log
/// lines, never for a length of time: the bounds below are frame counts far above what a slow machine needs.
/// </summary>
public sealed class GameRun : IDisposable
{
    /// <summary>An upper bound in frames for one step of the flow (at 120 frames a second, about a minute and a half).</summary>
    public const int Patience = 12_000;

    private readonly string _folder;

    private string? _windowId;

    /// <param name="data">A persistent folder to reuse (a second start); the run then leaves it in place.</param>
    /// <param name="skillEditor">The skill editor instead of the game.</param>
    public GameRun(int width, int height, bool noServers = false, string? data = null, bool skillEditor = false)
    {
        _folder = Path.Combine(Path.GetTempPath(), "qz-run-" + Guid.NewGuid().ToString("N"));
        Data = data ?? Path.Combine(_folder, "data");
        var options = new GameOptions
        {
            Width = width,
            Height = height,
            NoServers = noServers,
            PersistentFolder = Data,
            StreamFolder = Path.Combine(DemoFlowTests.GameFolder(), "StreamingAssets"),
            SkillEditor = skillEditor,
        };
        Utility.Develop = false;
        Session = GameSession.Start(options);
    }

    public GameSession Session { get; }

    public string Data { get; }

    public RaylibPlatform Platform => Session.Platform;

    public string State => GameWorld.IsStarted() ? GameStateManager.Get().GetCurrentState() : "";

    /// <summary>Runs frames until the condition holds; fails with the log when it does not within <see cref="Patience"/> frames.</summary>
    public void RunUntil(Func<bool> condition, string what)
    {
        if (!Session.RunUntil(condition, Patience))
        {
            Assert.Fail("never " + what + "; the log:\n" + Log());
        }
    }

    public void WaitForState(string state) => RunUntil(() => State == state, "in state " + state);

    /// <summary>Waits until the window is fully open (faded in), so it takes input and draws at full strength.</summary>
    public void WaitForWindow(string window) => RunUntil(() => GameSession.IsOpened(window), "window " + window + " open");

    public void WaitForLog(string text) => RunUntil(() => Log().Contains(text, StringComparison.Ordinal), "\"" + text + "\" in the log");

    /// <summary>Every log file of the run, oldest first, read while the game may still write.</summary>
    public string Log()
    {
        if (!Directory.Exists(Data))
        {
            return "";
        }

        var text = new StringBuilder();
        foreach (var file in Directory.GetFiles(Data, "log_*.txt").Order(StringComparer.Ordinal))
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            text.Append(new StreamReader(stream, Encoding.UTF8).ReadToEnd());
        }
        return text.ToString();
    }

    /// <summary>The last presented frame.</summary>
    public Shot Capture()
    {
        var pixels = Platform.ReadLastFrame(out int w, out int h);
        return new Shot(pixels, w, h);
    }

    /// <summary>Asks the window system for a new size and runs frames until the game draws at that size.</summary>
    public void Resize(int width, int height)
    {
        Platform.SetWindowSize(width, height);
        RunUntil(() => Platform.Width == width && Platform.Height == height && Screen.Width == width, $"resized to {width}x{height}");
        // One more frame drawn entirely at the new size.
        Session.RunFrame();
    }

    /// <summary>A click with real X input at a point of the window (pixels from its top left); needs xdotool.</summary>
    public void Click(int x, int y)
    {
        string window = WindowId();
        Xdotool("mousemove", "--window", window, x.ToString(System.Globalization.CultureInfo.InvariantCulture), y.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Xdotool("mousedown", "1");
        // Held over a couple of frames, as a finger would be.
        Session.RunFrame();
        Session.RunFrame();
        Xdotool("mouseup", "1");
        Session.RunFrame();
        Session.RunFrame();
    }

    /// <summary>Types keys with real X input (xdotool key names: "Return", "ctrl+a").</summary>
    public void Keys(params string[] keys)
    {
        string window = WindowId();
        Xdotool("windowfocus", "--sync", window);
        foreach (var key in keys)
        {
            Xdotool("key", "--window", window, key);
            Session.RunFrame();
            Session.RunFrame();
        }
    }

    /// <summary>Types one character a frame, as fast as a quick typist: the window takes a few characters per frame only.</summary>
    public void Type(string text)
    {
        string window = WindowId();
        Xdotool("windowfocus", "--sync", window);
        foreach (char c in text)
        {
            Xdotool("type", "--window", window, c.ToString());
            Session.RunFrame();
        }
        Session.RunFrame();
    }

    private string WindowId()
    {
        if (_windowId is not null)
        {
            return _windowId;
        }

        for (int i = 0; i < 200 && _windowId is null; i++)
        {
            _windowId = Xdotool("search", "--pid", Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture))
                .Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault();
            Session.RunFrame();
        }
        Assert.NotNull(_windowId);
        Xdotool("windowfocus", "--sync", _windowId!);
        return _windowId!;
    }

    private static string Xdotool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var p = Process.Start(start)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        return output;
    }

    public void Dispose()
    {
        Session.Dispose();
        Engine.Device.AppFolders.SetAppData(null);
        Engine.Render.DebugView.Enabled = false;
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // A file still held by a dying server thread only leaves a temporary folder behind.
        }
    }
}
