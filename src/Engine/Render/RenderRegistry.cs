namespace Engine.Render;

/// <summary>
/// The cameras and renderers of one world that are enabled now, and the layers drawn beside them; a world service
/// (<c>world.GetService&lt;RenderRegistry&gt;()</c>). Components add themselves on enable and leave on disable.
/// </summary>
public sealed class RenderRegistry
{
    private readonly List<Renderer> _renderers = [];
    private readonly List<Camera> _cameras = [];
    private readonly List<IDrawListLayer> _layers = [];
    private long _nextSequence;

    public int RendererCount => _renderers.Count;
    public int CameraCount => _cameras.Count;
    public Renderer GetRenderer(int index) => _renderers[index];
    public Camera GetCamera(int index) => _cameras[index];
    public int LayerCount => _layers.Count;
    public IDrawListLayer GetLayer(int index) => _layers[index];

    /// <summary>Draws the layer in every frame from now on, after the layers added before it; a second add does nothing.</summary>
    public void AddLayer(IDrawListLayer layer)
    {
        ArgumentNullException.ThrowIfNull(layer);
        if (!_layers.Contains(layer))
        {
            _layers.Add(layer);
        }
    }

    internal void Add(Renderer renderer)
    {
        if (renderer.RegistryIndex >= 0)
        {
            return;
        }

        renderer.RegistryIndex = _renderers.Count;
        renderer.Sequence = _nextSequence++;
        _renderers.Add(renderer);
    }

    internal void Remove(Renderer renderer)
    {
        int i = renderer.RegistryIndex;
        if (i < 0 || i >= _renderers.Count || !ReferenceEquals(_renderers[i], renderer))
        {
            return;
        }
        // Order in the list does not matter: drawing sorts by registration sequence last.
        int last = _renderers.Count - 1;
        _renderers[i] = _renderers[last];
        _renderers[i].RegistryIndex = i;
        _renderers.RemoveAt(last);
        renderer.RegistryIndex = -1;
    }

    internal void Add(Camera camera)
    {
        if (_cameras.Contains(camera))
        {
            return;
        }

        camera.Sequence = _nextSequence++;
        _cameras.Add(camera);
    }

    internal void Remove(Camera camera) => _cameras.Remove(camera);
}
