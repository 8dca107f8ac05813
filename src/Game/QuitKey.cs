using Engine.Input;
using Engine.Scene;

namespace Game;

/// <summary>
/// F12 ends the run after the current frame, as closing the window does (the last frame is the --screenshot);
/// window tests press it once the game shows what they check.
/// </summary>
public sealed class QuitKey : Component
{
    private Action? _quit;

    public static void Install(Engine.EngineHost host) => new Node("QuitKey").AddComponent<QuitKey>()._quit = host.Quit;

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.F12))
        {
            _quit?.Invoke();
        }
    }
}
