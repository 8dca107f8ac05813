using Engine.Render;
using Engine.Scene;

namespace Game;

/// <summary>
/// What the skill editor's window holds besides what its scripts build: the log overlay (F1) and the debug view's
/// switch (F2). The field, the figures and the HUD come from the editor's scripts.
/// </summary>
public static class SkillEditorScene
{
    public static void Build(World world, bool overlayVisible)
    {
        World.Current = world;
        SortingLayers.Set("Background", "Default", "Foreground");
        // Black until the battle camera of the editor's scene draws.
        var cameraNode = new Node("Editor Camera") { LocalPosition = new System.Numerics.Vector3(0, 0, -10) };
        var camera = cameraNode.AddComponent<Camera>();
        camera.ClearColor = new Color(0f, 0f, 0f);
        camera.Depth = -100;
        camera.CullingMask = 0;
        var overlay = new Node("Debug Overlay").AddComponent<DebugOverlay>();
        overlay.Visible = overlayVisible;
        overlay.Node.AddComponent<DebugViewToggle>();
    }
}
