using Engine.Diagnostics;

namespace Engine.Render;

/// <summary>
/// The world's gizmo sources (<c>world.GetService&lt;GizmoRegistry&gt;()</c>), asked for their lines once per frame
/// while the debug view is on. A source that throws is logged once and left out until it is added again.
/// </summary>
public sealed class GizmoRegistry
{
    private readonly List<IGizmoSource> _sources = new();
    private readonly List<IGizmoSource> _failed = new();

    public int Count => _sources.Count;

    public void Add(IGizmoSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _failed.Remove(source);
        if (!_sources.Contains(source))
        {
            _sources.Add(source);
        }
    }

    public void Remove(IGizmoSource source) => _sources.Remove(source);

    /// <summary>Collects this frame's lines from every source, in the order they were added.</summary>
    internal void Collect()
    {
        Gizmos.Begin();
        try
        {
            for (int i = 0; i < _sources.Count; i++)
            {
                IGizmoSource source = _sources[i];
                if (_failed.Contains(source))
                {
                    continue;
                }
                try
                {
                    source.DrawGizmos();
                }
                catch (Exception e)
                {
                    _failed.Add(source);
                    EngineLog.Exception(e, "gizmos of " + source.GetType().Name + " (left out from now on)");
                }
            }
        }
        finally
        {
            Gizmos.End();
        }
    }
}
