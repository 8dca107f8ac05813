using Engine.Input;
using Engine.Render;
using Engine.Scene;

namespace Game;

/// <summary>F2 switches the debug view on and off: the outlines scripts register (a skill's hit area) over the world.</summary>
public sealed class DebugViewToggle : Component
{
    protected override void Update()
    {
        if (Engine.Input.Input.GetKeyDown(Key.F2))
        {
            DebugView.Enabled = !DebugView.Enabled;
        }
    }
}
