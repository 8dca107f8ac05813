using Engine;
using Engine.Diagnostics;
using Xunit;

namespace cs.Tests.Core;

[Collection(EngineCollection.Name)]
public sealed class GameWorldTests : IDisposable
{
    private readonly WorldRig _rig = new();
    // Managers of the tick list that exist so far.
    private const int CoreTickCount = 10;

    public void Dispose() => _rig.Dispose();

    /// <summary>A manager stand-in that records its ticks and can act during them.</summary>
    private sealed class Recorder(string name, List<string> log, Action? during = null) : IUpdate
    {
        public float LastElapsed;

        public void Tick(float a_fElapsed)
        {
            LastElapsed = a_fElapsed;
            log.Add(name);
            during?.Invoke();
        }
    }

    /// <summary>A world whose tick list gets the test's recorders after the framework's own managers.</summary>
    private sealed class RecordingWorld : GameWorld
    {
        public static Func<RecordingWorld, IUpdate[]>? Extra;

        public override void Initialize()
        {
            base.Initialize();
            if (Extra != null)
            {
                m_ticks!.AddRange(Extra(this));
            }
        }

        public void Append(IUpdate update) => m_ticks!.Add(update);

        public int TickCount => m_ticks!.Count;

        public IUpdate TickAt(int index) => m_ticks![index];
    }

    [Theory]
    [InlineData(768, 1366, 0f, 1f)]
    [InlineData(1080, 2340, 0f, 1f)]
    [InlineData(1080, 1920, 0.000463f, 0.999074f)]
    [InlineData(1536, 2048, 0.125326f, 0.749349f)]
    public void Letterbox_KeepsThePortraitDesignOnWiderScreens(int width, int height, float x, float w)
    {
        GameWorld world = _rig.Start<GameWorld>(width, height);

        Assert.Equal(x, world.cameraViewportX, 6);
        Assert.Equal(w, world.cameraViewportW, 6);
    }

    [Fact]
    public void A_resized_screen_gets_its_letterbox_and_tells_the_cameras_once_per_change()
    {
        GameWorld world = _rig.Start<GameWorld>(540, 960);
        int told = 0;
        void OnChanged() => told++;
        GameWorld.ViewportChanged += OnChanged;
        try
        {
            _rig.Host!.SetScreenSize(1536, 2048);
            _rig.RunFrame();
            Assert.Equal((0.125326f, 0.749349f), (MathF.Round(world.cameraViewportX, 6), MathF.Round(world.cameraViewportW, 6)));
            Assert.Equal(1, told);

            // The same size again, or another size with the same letterbox: nothing to tell.
            _rig.RunFrame();
            _rig.Host.SetScreenSize(1536, 2048);
            _rig.RunFrame();
            Assert.Equal(1, told);

            _rig.Host.SetScreenSize(1080, 2340);
            _rig.RunFrame();
            Assert.Equal((0f, 1f), (world.cameraViewportX, world.cameraViewportW));
            Assert.Equal(2, told);
            _rig.Host.SetScreenSize(720, 2000);
            _rig.RunFrame();
            Assert.Equal(2, told);
        }
        finally
        {
            GameWorld.ViewportChanged -= OnChanged;
        }
    }

    [Fact]
    public void Letterbox_TruncatesTheWidthToWholePixelsFirst()
    {
        GameWorld world = _rig.Start<GameWorld>(1536, 2048);

        // 2048 × 768 / 1366 = 1151.4 pixels, kept as 1151.
        Assert.Equal(1151f / 1536f, world.cameraViewportW);
        Assert.Equal((1f - 1151f / 1536f) * 0.5f, world.cameraViewportX);
    }

    [Fact]
    public void Start_SetsTheFrameRate_OpensTheLog_AndCreatesTheStateManager()
    {
        Assert.False(GameWorld.IsStarted());
        Assert.Null(GameWorld.Get());

        QzGameWorld world = _rig.Start<QzGameWorld>();

        Assert.True(GameWorld.IsStarted());
        Assert.Same(world, GameWorld.Get());
        Assert.Equal(120, Time.TargetFrameRate);
        // The host hands a new target to the platform at the start of the next frame.
        _rig.RunFrame();
        Assert.Equal(120, _rig.Host!.Platform.TargetFrameRate);
        Assert.Equal(Screen.NeverSleep, Screen.SleepTimeout);
        Assert.IsType<QzGameStateBattle>(GameStateManager.Get().GetState("Battle"));
        Assert.NotNull(Logger.CurrentLogPath);
        Assert.StartsWith(_rig.Folder, Logger.CurrentLogPath);
    }

    [Fact]
    public void Destroy_ShutsDownTheManagersAndTheLog_AndGivesTheSleepSettingBack()
    {
        _rig.Start<QzGameWorld>();
        GameStateManager before = GameStateManager.Get();
        Assert.True(AudioManager.HasInstance);
        Engine.Scene.Node audios = AudioManager.Get().m_objRoot!;

        _rig.DestroyWorld();

        Assert.False(AudioManager.HasInstance);
        Assert.False(audios.IsAlive);

        Assert.False(GameWorld.IsStarted());
        Assert.Null(GameWorld.Get());
        Assert.Null(Logger.CurrentLogPath);
        Assert.Equal(Screen.SystemSetting, Screen.SleepTimeout);
        GameStateManager after = GameStateManager.Get();
        Assert.NotSame(before, after);
        Assert.Null(after.GetState("Battle"));
    }

    [Fact]
    public void Tick_RunsTheListInOrder_WithTheFrameTime()
    {
        var log = new List<string>();
        Recorder? last = null;
        RecordingWorld.Extra = _ => [new Recorder("a", log), new Recorder("b", log), last = new Recorder("c", log)];
        try
        {
            RecordingWorld world = _rig.Start<RecordingWorld>();
            Assert.Equal(
                [typeof(SocketManager), typeof(CSHttpServer), typeof(LuaManager), typeof(GameStateManager), typeof(InputManager),
                 typeof(AssetManager), typeof(AudioManager), typeof(GuiManager), typeof(TimerManager), typeof(EventSystem)],
                Enumerable.Range(0, CoreTickCount).Select(i => world.TickAt(i).GetType()));
            log.Clear();

            _rig.RunFrame(0.025);

            Assert.Equal(["a", "b", "c"], log);
            Assert.Equal(Time.DeltaTime, last!.LastElapsed);
            Assert.Equal(0.025f, last.LastElapsed, 5);
        }
        finally
        {
            RecordingWorld.Extra = null;
        }
    }

    [Fact]
    public void Stop_DuringAFrame_FinishesThatFrame_FreezesTheNext_UntilCleared()
    {
        var log = new List<string>();
        bool stopOnce = false;
        RecordingWorld.Extra = _ =>
        [
            new Recorder("a", log),
            new Recorder("b", log, () =>
            {
                if (stopOnce)
                {
                    stopOnce = false;
                    GameWorld.Stop();
                }
            }),
            new Recorder("c", log),
        ];
        try
        {
            _rig.Start<RecordingWorld>();
            log.Clear();
            stopOnce = true;

            _rig.RunFrame();
            Assert.Equal(["a", "b", "c"], log);
            Assert.True(GameWorld.bStop);

            log.Clear();
            _rig.RunFrame();
            _rig.RunFrame();
            Assert.Empty(log);

            GameWorld.bStop = false;
            _rig.RunFrame();
            Assert.Equal(["a", "b", "c"], log);
        }
        finally
        {
            RecordingWorld.Extra = null;
        }
    }

    [Fact]
    public void AnEntryAppendedDuringATick_IsTickedInTheSameFrame()
    {
        var log = new List<string>();
        bool appended = false;
        RecordingWorld.Extra = world =>
        [
            new Recorder("a", log, () =>
            {
                if (!appended)
                {
                    appended = true;
                    world.Append(new Recorder("late", log));
                }
            }),
            new Recorder("b", log),
        ];
        try
        {
            RecordingWorld world = _rig.Start<RecordingWorld>();
            Assert.Equal(["a", "b", "late"], log);
            Assert.Equal(CoreTickCount + 3, world.TickCount);
        }
        finally
        {
            RecordingWorld.Extra = null;
        }
    }

    [Fact]
    public void AnErrorInATick_EndsThatFrameOnly()
    {
        var log = new List<string>();
        bool fail = false;
        RecordingWorld.Extra = _ =>
        [
            new Recorder("a", log),
            new Recorder("b", log, () =>
            {
                if (fail)
                {
                    fail = false;
                    throw new InvalidOperationException("script error");
                }
            }),
            new Recorder("c", log),
        ];
        var reported = new List<string>();
        void OnLine(LogLevel level, string text)
        {
            if (level == LogLevel.Exception)
            {
                reported.Add(text);
            }
        }
        EngineLog.LineWritten += OnLine;
        try
        {
            _rig.Start<RecordingWorld>();
            log.Clear();
            fail = true;

            _rig.RunFrame();
            Assert.Equal(["a", "b"], log);
            Assert.Contains(reported, line => line.Contains("script error", StringComparison.Ordinal));

            log.Clear();
            _rig.RunFrame();
            Assert.Equal(["a", "b", "c"], log);
            Assert.False(GameWorld.bStop);
        }
        finally
        {
            EngineLog.LineWritten -= OnLine;
            RecordingWorld.Extra = null;
        }
    }

    [Fact]
    public void AStateSwitchRefusedThroughTheLoop_StopsTheWorld()
    {
        _rig.Start<QzGameWorld>();
        GameStateManager.Get().RegisterState(new RefusingState());
        GameStateManager.Get().SetCurrentState("Refusing");

        _rig.RunFrame();

        Assert.True(GameWorld.bStop);
        Assert.Equal(string.Empty, GameStateManager.Get().GetCurrentState());
    }

    private sealed class RefusingState : GameState
    {
        public override string GetName() => "Refusing";
    }

    [Fact]
    public void AndroidCallBack_IsLoggedWithItsParameter()
    {
        GameWorld world = _rig.Start<GameWorld>();

        world.OnAndroidCallBack("cutout=1");
        _rig.DestroyWorld();

        string text = File.ReadAllText(Directory.GetFiles(_rig.Folder, "log_*.txt").Single());
        Assert.Contains("[normal] 【Temp】android回调 OnAndroidCallBack：cutout=1", text);
    }

    [Fact]
    public void AWarmTick_AllocatesNothing()
    {
        QzGameWorld world = _rig.Start<QzGameWorld>();
        GameStateManager.Get().SetCurrentState("Battle");
        for (int i = 0; i < 100; i++)
        {
            world.Tick(0.016f);
        }
        Assert.Equal("Battle", GameStateManager.Get().GetCurrentState());

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            world.Tick(0.016f);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
