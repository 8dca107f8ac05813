using Engine.Device;
using Engine.Input;
using Engine.Platform;
using Engine.Render;
using Engine.Scene;

namespace Engine;

/// <summary>
/// Runs the game one frame at a time on a platform. A host steps one <see cref="Scene.World"/>: the one passed in, or a
/// fresh one. Creating a host makes its world <see cref="World.Current"/> and restarts <see cref="Time"/> (time scale
/// included) on the platform's clock.
/// <para>
/// NOTE: the order inside <see cref="RunFrame"/> is relied on by everything above the engine: input is polled
/// before anyone updates; tasks resume after Update and see its results; late update follows them; end-of-frame
/// tasks run when the frame's logic is done; destroyed objects leave before the draw list is built, so nothing
/// dead is ever drawn.
/// </para>
/// </summary>
public class EngineHost
{
    private readonly InputState _input = new();
    private int _appliedFrameRate = int.MinValue;

    public EngineHost(IPlatform platform, World? world = null)
    {
        ArgumentNullException.ThrowIfNull(platform);
        Platform = platform;
        World = world ?? new World();
        World.Current = World;
        Engine.Input.Input.State = _input;
        Time.Reset(() => platform.RealTime);
        Screen.Width = platform.Width;
        Screen.Height = platform.Height;
    }

    public IPlatform Platform { get; }

    public World World { get; }

    /// <summary>The list the last frame was drawn from.</summary>
    public DrawList DrawList { get; } = new();

    public FrameRenderer Renderer { get; } = new();

    /// <summary>True once <see cref="Quit"/> was called or the platform asked to close.</summary>
    public bool Stopped { get; private set; }

    /// <summary>The application is minimised or lost focus; components were told through OnApplicationPause.</summary>
    public bool Paused { get; private set; }

    /// <summary>Stops <see cref="Run"/> after the current frame.</summary>
    public void Quit() => Stopped = true;

    /// <summary>Runs frames until stopped, or <paramref name="maxFrames"/> of them; saves preferences at the end.</summary>
    public void Run(int maxFrames = -1)
    {
        for (int frames = 0; !Stopped && (maxFrames < 0 || frames < maxFrames); frames++)
        {
            RunFrame();
        }

        Preferences.Save();
    }

    public void RunFrame()
    {
        World.Current = World;
        Engine.Input.Input.State = _input;

        Platform.PollInput(_input);
        Time.BeginFrame(Time.RealTime);
        Screen.Width = Platform.Width;
        Screen.Height = Platform.Height;
        if (Time.TargetFrameRate != _appliedFrameRate)
        {
            _appliedFrameRate = Time.TargetFrameRate;
            Platform.SetTargetFrameRate(_appliedFrameRate);
        }
        UpdatePause();

        World.BeginFrame();
        World.RunUpdate();
        World.RunTasks(endOfFrame: false);
        World.RunLateUpdate();
        // After every script and component had its say this frame: streams are fed, ended voices freed.
        Audio.AudioSystem.Update();
        World.RunTasks(endOfFrame: true);
        World.FlushDestroyed();

        Renderer.Render(World, DrawList);
        Platform.Renderer.Draw(DrawList);
        Platform.Present();

        if (Platform.CloseRequested)
        {
            Stopped = true;
        }
    }

    private void UpdatePause()
    {
        bool paused = Platform.Minimized || !Platform.Focused;
        if (paused == Paused)
        {
            return;
        }

        Paused = paused;
        World.BroadcastApplicationPause(paused);
        // A phone may kill a paused game without warning; keep what the player set.
        if (paused)
        {
            Preferences.Save();
        }
    }
}
