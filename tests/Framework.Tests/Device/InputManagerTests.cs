using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Scene;
using Xunit;

namespace cs.Tests;

/// <summary>Gestures from scripted touches on a headless host: the touch implementation frame by frame.</summary>
[Collection(EngineCollection.Name)]
public sealed class InputManagerTests : IDisposable
{
    private readonly HeadlessHost _host = new(720, 1280);
    private readonly List<string> _log = new();

    public InputManagerTests()
    {
        World.Current = _host.World;
        Input.MultiTouchEnabled = true;
    }

    public void Dispose() => Input.MultiTouchEnabled = true;

    private static string F(Vector2 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.##},{v.Y:0.##})");

    private T Listen<T>(T impl) where T : InputImpl
    {
        impl.OnTouchBegin.AddListener(p => _log.Add("begin" + F(p)));
        impl.OnTouchMove.AddListener(d => _log.Add("move" + F(d)));
        impl.OnTouchDrag.AddListener(p => _log.Add("drag" + F(p)));
        impl.OnTouchEnd.AddListener(p => _log.Add("end" + F(p)));
        impl.OnClick.AddListener(p => _log.Add("click" + F(p)));
        impl.OnTouchCanceled.AddListener(() => _log.Add("cancel"));
        impl.OnTouchScale.AddListener(s => _log.Add("scale" + s.ToString(CultureInfo.InvariantCulture)));
        return impl;
    }

    /// <summary>One frame of touches: "finger phase x y [dx dy]" separated by ";", phases B M S E C.</summary>
    private void Frame(InputImpl impl, string touches)
    {
        foreach (string part in touches.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            string[] f = part.Split(' ');
            TouchPhase phase = f[1] switch
            {
                "B" => TouchPhase.Began,
                "M" => TouchPhase.Moved,
                "S" => TouchPhase.Stationary,
                "E" => TouchPhase.Ended,
                _ => TouchPhase.Canceled,
            };
            float N(int i) => f.Length > i ? float.Parse(f[i], CultureInfo.InvariantCulture) : 0;
            _host.Platform.AddTouch(new Touch { FingerId = int.Parse(f[0], CultureInfo.InvariantCulture), Phase = phase, Position = new(N(2), N(3)), DeltaPosition = new(N(4), N(5)) });
        }
        _host.RunFrame(1.0 / 60);
        impl.Tick(1 / 60f);
    }

    public static TheoryData<string, string[], string> Gestures => new()
    {
        { "a tap that moves 5 pixels is a click", ["0 B 100 100", "0 M 103 104 3 4", "0 E 103 104"],
          "begin(100,100) move(0.12,0.16) drag(103,104) click(103,104) end(103,104)" },
        { "a press that moves 6 pixels is no click", ["0 B 100 100", "0 M 106 100 6 0", "0 M 100 100 -6 0", "0 E 100 100"],
          "begin(100,100) move(0.24,0) drag(106,100) move(-0.24,0) drag(100,100) end(100,100)" },
        { "the movement is divided by 25", ["0 B 10 10", "0 M 60 -15 50 -25"], "begin(10,10) move(2,-1) drag(60,-15)" },
        { "a cancel gives no click", ["0 B 10 10", "0 C 10 10"], "begin(10,10) cancel" },
        { "stationary frames raise nothing", ["0 B 10 10", "0 S 10 10", "0 S 10 10", "0 E 10 10"], "begin(10,10) click(10,10) end(10,10)" },
        { "a second finger is ignored while the first is held", ["0 B 10 10", "0 S 10 10; 1 B 50 50", "0 M 12 10 2 0; 1 M 80 50 30 0", "0 E 12 10; 1 S 80 50"],
          "begin(10,10) move(0.08,0) drag(12,10) click(12,10) end(12,10)" },
        // The frame after the lift drops the lifted finger; the next adopts the only touch left without a begin,
        // measuring its click distance from the old press's start.
        { "the remaining finger is adopted without a begin", ["0 B 10 10", "0 E 10 10; 1 B 50 50", "1 S 50 50", "1 M 60 50 10 0", "1 E 60 50"],
          "begin(10,10) click(10,10) end(10,10) move(0.4,0) drag(60,50) end(60,50)" },
        { "two fingers with none followed raise nothing", ["0 B 10 10; 1 B 50 50", "0 M 20 10 10 0; 1 S 50 50", "0 E 20 10; 1 E 50 50"], "" },
        { "a negative finger id is not followed", ["-1 B 10 10", "-1 E 10 10"], "" },
    };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void Touch_gestures(string because, string[] frames, string expected)
    {
        InputTouchImpl touch = Listen(new InputTouchImpl());

        foreach (string frame in frames)
        {
            Frame(touch, frame);
        }

        Assert.True(expected == string.Join(" ", _log), because + ": " + string.Join(" ", _log));
    }

    [Fact]
    public void TheFollowedFinger_IsDroppedWhenItsTouchIsGone()
    {
        InputTouchImpl touch = Listen(new InputTouchImpl());
        Frame(touch, "3 B 1 1");
        Assert.Equal(3, touch.FingerId);

        Frame(touch, "");

        Assert.Equal(-1, touch.FingerId);
    }

    [Fact]
    public void TheMouse_ClicksOnlyWithoutAnyMovement_AndTheWheelScales()
    {
        InputMouseImpl mouse = Listen(new InputMouseImpl());
        Frame(mouse, "0 B 10 10");
        Frame(mouse, "0 S 10 10");
        Frame(mouse, "0 E 10 10");
        Frame(mouse, "0 B 10 10");
        Frame(mouse, "0 M 11 10 1 0");
        Frame(mouse, "0 E 11 10");
        _host.Platform.AddScroll(new Vector2(0, 2));
        Frame(mouse, "");

        Assert.Equal("begin(10,10) click(10,10) end(10,10) begin(10,10) move(1,0) drag(11,10) end(11,10) scale2", string.Join(" ", _log));
    }

    [Fact]
    public void TheManager_StartsWithTheTouchImplementation_AndMultiTouchOff()
    {
        InputManager.Destroy();
        InputManager manager = InputManager.Get();
        try
        {
            Assert.IsType<InputTouchImpl>(manager.Impl);
            Assert.False(manager.multiTouchEnable);
            Assert.Equal(Vector3.Zero, manager.GetWorldPosition("Main"));
            manager.OnClick!.AddListener(p => _log.Add("click" + F(p)));

            // With multi-touch off the platform's second touch never reaches the frame.
            _host.Platform.AddTouch(new Touch { FingerId = 0, Phase = TouchPhase.Began, Position = new(5, 5) });
            _host.Platform.AddTouch(new Touch { FingerId = 1, Phase = TouchPhase.Began, Position = new(9, 9) });
            _host.RunFrame(1.0 / 60);
            Assert.Equal(1, Input.TouchCount);
            manager.Tick(0);
            Assert.Equal(new Vector3(5, 5, 0), manager.GetMousePosition());
            _host.Platform.AddTouch(new Touch { FingerId = 0, Phase = TouchPhase.Ended, Position = new(5, 5) });
            _host.RunFrame(1.0 / 60);
            manager.Tick(0);

            Assert.Equal("click(5,5)", string.Join(" ", _log));
        }
        finally
        {
            InputManager.Destroy();
        }
    }
}
