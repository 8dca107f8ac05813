using Engine.Diagnostics;
using Engine.Input;
using Engine.Platform;
using Engine.Render;
using Engine.Scene;
using Xunit;

namespace Engine.Tests;

[Collection(EngineStateCollection.Name)]
public sealed class HostTests
{
    /// <summary>A headless platform that writes what the host asks of it into a shared log.</summary>
    private sealed class LoggingPlatform(List<string> log) : IPlatform, IRenderBackend
    {
        private readonly HeadlessPlatform _inner = new(320, 480);

        public double Clock;

        public int FrameRate;

        public int Width => _inner.Width;
        public int Height => _inner.Height;
        public bool CloseRequested { get; set; }
        public bool Focused => true;
        public bool Minimized => false;

        public double RealTime => Clock;
        public IRenderBackend Renderer => this;

        public void PollInput(InputState input)
        {
            log.Add("PollInput");
            input.BeginFrame();
            input.SetKey(Key.Space, true);
        }

        public void Draw(DrawList list) => log.Add("Draw " + list.ScreenWidth + "x" + list.ScreenHeight);
        public void Present() => log.Add("Present");
        public void SetTargetFrameRate(int fps) => FrameRate = fps;
        public void CaptureScreenshot(string pngPath) { }
        public void Dispose() { }
    }

    private sealed class Phases : Component
    {
        public List<string> Log = null!;
        protected override void Update()
        {
            Log.Add("Update key=" + Engine.Input.Input.GetKeyDown(Key.Space));
            if (Time.FrameCount == 1)
            {
                StartTask(Routine());
            }
        }

        protected override void LateUpdate() => Log.Add("LateUpdate");
        protected override void OnDestroy() => Log.Add("OnDestroy");

        private System.Collections.IEnumerator Routine()
        {
            yield return null;
            Log.Add("Task");
            yield return WaitForEndOfFrame.Instance;
            Log.Add("EndOfFrame");
            Destroy(this);
        }
    }

    [Fact]
    public void A_frame_runs_its_phases_in_order()
    {
        var log = new List<string>();
        var platform = new LoggingPlatform(log);
        var host = new EngineHost(platform);
        new Node("n").AddComponent<Phases>().Log = log;

        host.RunFrame();
        log.Clear();
        platform.Clock = 0.02;
        host.RunFrame();

        Assert.Equal(
            ["PollInput", "Update key=False", "Task", "LateUpdate", "EndOfFrame", "OnDestroy", "Draw 320x480", "Present"],
            log);
        Assert.Equal(60, platform.FrameRate);
        Assert.Equal(320, Screen.Width);
    }

    [Fact]
    public void Run_stops_on_quit_or_when_the_platform_asks()
    {
        var log = new List<string>();
        var platform = new LoggingPlatform(log);
        var host = new EngineHost(platform);
        host.Run(maxFrames: 3);
        Assert.Equal(3, log.Count(l => l == "Present"));

        var quitter = new Node("q").AddComponent<QuitsAtFrame>();
        quitter.Host = host;
        host.Run();
        Assert.True(host.Stopped);
        Assert.Equal(5, Time.FrameCount);

        var second = new EngineHost(platform);
        platform.CloseRequested = true;
        second.Run();
        Assert.Equal(1, Time.FrameCount);
    }

    private sealed class QuitsAtFrame : Component
    {
        public EngineHost Host = null!;
        protected override void Update()
        {
            if (Time.FrameCount == 5)
            {
                Host.Quit();
            }
        }
    }

    [Theory]
    [InlineData(0.016, 1f, 0.016f)]
    [InlineData(0.1, 0.5f, 0.05f)]
    [InlineData(2.0, 1f, 1f / 3f)]
    [InlineData(2.0, 2f, 2f / 3f)]
    [InlineData(0.05, 0f, 0f)]
    public void Scaled_delta_is_clamped_then_scaled_while_unscaled_is_the_real_frame(double frame, float scale, float expected)
    {
        var host = new HeadlessHost();
        host.RunFrame(0);
        Time.TimeScale = scale;
        double scaledBefore = Time.ScaledTime;
        host.RunFrame(frame);

        Assert.Equal(expected, Time.DeltaTime, 5);
        Assert.Equal((float)frame, Time.UnscaledDeltaTime, 5);
        Assert.Equal(frame, Time.RealTime, 9);
        Assert.Equal(expected, Time.ScaledTime - scaledBefore, 5);
        Assert.Equal(2, Time.FrameCount);
    }

    [Fact]
    public void An_injected_clock_drives_real_time_and_the_manual_one_is_refused()
    {
        double now = 100;
        var host = new HeadlessHost(clock: () => now);
        now = 100.25;
        host.RunFrame();
        Assert.Equal(0.25f, Time.UnscaledDeltaTime, 5);
        now = 101;
        Assert.Equal(1.0, Time.RealTime, 9); // read live, not frozen at the frame start
        Assert.Throws<InvalidOperationException>(() => host.AdvanceTime(1));
    }

    [Fact]
    public void Pausing_and_finishing_a_run_save_changed_preferences()
    {
        using var folder = new TempFolder();
        Engine.Device.AppFolders.Configure(["--persistent", folder.Path]);
        try
        {
            var host = new HeadlessHost();
            string file = Path.Combine(folder.Path, "prefs.json");
            Engine.Device.Preferences.SetInt("a", 1);
            host.RunFrame(0.016);
            Assert.False(File.Exists(file));

            host.Platform.Focused = false;
            host.RunFrame(0.016);
            Assert.Contains("\"a\": 1", File.ReadAllText(file));

            Engine.Device.Preferences.SetInt("a", 2);
            host.Run(maxFrames: 1);
            Assert.Contains("\"a\": 2", File.ReadAllText(file));
        }
        finally
        {
            Engine.Device.AppFolders.Configure([]);
        }
    }

    [Fact]
    public void Screen_size_and_safe_area()
    {
        var host = new HeadlessHost(400, 800);
        host.RunFrame(0);
        Assert.Equal(new RectInt(0, 0, 400, 800), Screen.SafeArea);

        host.SetScreenSize(1080, 1920);
        Assert.Equal(400, Screen.Width);
        host.RunFrame(0);
        Assert.Equal((1080, 1920), (Screen.Width, Screen.Height));
        Assert.Equal(1080, host.DrawList.ScreenWidth);

        Screen.SafeAreaOverride = new RectInt(0, 60, 1080, 1800);
        try
        {
            Assert.Equal(60, Screen.SafeArea.Y);
        }
        finally
        {
            Screen.SafeAreaOverride = null;
        }
    }

    [Fact]
    public void Scripted_input_arrives_in_the_next_frame_only()
    {
        var host = new HeadlessHost();
        host.Platform.AddTouch(new Touch { FingerId = 3, Phase = TouchPhase.Began });
        host.Platform.SetKey(Key.A, true);
        host.Platform.TypeText("hi");
        host.RunFrame(0.016);
        Assert.Equal(1, Engine.Input.Input.TouchCount);
        Assert.Equal(3, Engine.Input.Input.GetTouch(0).FingerId);
        Assert.True(Engine.Input.Input.GetKeyDown(Key.A));
        Assert.Equal("hi", string.Concat(Engine.Input.Input.Text));

        host.RunFrame(0.016);
        Assert.Equal(0, Engine.Input.Input.TouchCount);
        Assert.True(Engine.Input.Input.GetKey(Key.A));
        Assert.False(Engine.Input.Input.GetKeyDown(Key.A));
        host.Platform.SetKey(Key.A, false);
        host.RunFrame(0.016);
        Assert.True(Engine.Input.Input.GetKeyUp(Key.A));
        Assert.Empty(Engine.Input.Input.Text);
    }

    [Fact]
    public void The_log_keeps_the_last_lines_in_order_and_tells_listeners()
    {
        EngineLog.ClearRecent();
        var heard = new List<(LogLevel, string)>();
        void Listener(LogLevel level, string message) => heard.Add((level, message));
        EngineLog.LineWritten += Listener;
        try
        {
            for (int i = 0; i < 70; i++)
            {
                EngineLog.Info("line " + i);
            }

            EngineLog.Warning("careful");
            EngineLog.Exception(new InvalidOperationException("bad"), "loading x");
        }
        finally
        {
            EngineLog.LineWritten -= Listener;
        }

        var lines = new List<LogLine>();
        EngineLog.CopyRecent(lines);
        Assert.Equal(EngineLog.RecentCapacity, lines.Count);
        Assert.Equal("line 8", lines[0].Message);
        Assert.Equal(LogLevel.Warning, lines[^2].Level);
        Assert.StartsWith("loading x: System.InvalidOperationException: bad", lines[^1].Message);
        Assert.Equal(72, heard.Count);
        Assert.Equal(LogLevel.Exception, heard[^1].Item1);
    }
}
