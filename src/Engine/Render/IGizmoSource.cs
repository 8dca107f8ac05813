namespace Engine.Render;

/// <summary>Something that outlines itself with <see cref="Gizmos"/> when the debug view is drawn.</summary>
public interface IGizmoSource
{
    /// <summary>Called once per frame while <see cref="DebugView.Enabled"/> is set, and never otherwise.</summary>
    void DrawGizmos();
}
