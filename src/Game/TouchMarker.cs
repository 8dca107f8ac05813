using System.Numerics;
using Engine.Input;
using Engine.Render;
using Engine.Scene;

namespace Game;

/// <summary>Moves its node to where the first finger is.</summary>
public sealed class TouchMarker : Component
{
    public Camera? Camera { get; set; }

    protected override void Update()
    {
        if (Camera is null || Input.TouchCount == 0)
        {
            return;
        }

        var touch = Input.GetTouch(0);
        if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
        {
            return;
        }

        var p = Camera.ScreenToWorldPoint(new Vector3(touch.Position, 10f));
        Node.Position = p with { Z = 0 };
    }

    protected override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        Camera = map.Remap(((TouchMarker)source).Camera);
    }
}
