using System.Numerics;
using Engine.Scene;

namespace Engine.Render;

/// <summary>
/// Base of everything a camera draws. A renderer fills a mesh in its node's local space (or in world space, see
/// <see cref="MeshInWorldSpace"/>); the frame renderer keeps a world-space copy that it re-transforms only when
/// the node moved or the mesh changed.
/// <para>
/// Order of drawing within a camera: sorting layer (<see cref="SortingLayers"/>), then <see cref="SortingOrder"/>,
/// then distance along the camera's view axis (farther first), then the order renderers were enabled in.
/// </para>
/// <para>
/// Materials: <see cref="SharedMaterial"/> may be shared by many renderers. Reading <see cref="Material"/> gives
/// this renderer its own copy (made once), so changing it touches no other renderer.
/// </para>
/// </summary>
public abstract class Renderer : Component
{
    private readonly MeshBuffer _mesh = new();
    private Vertex[] _world = [];
    private int _worldVertexCount;
    private bool _meshDirty = true;
    private bool _worldDirty = true;
    private int _worldTransformVersion = int.MinValue;

    private string _sortingLayerName = SortingLayers.Default;
    private int _sortingLayerIndex;
    private int _sortingLayerVersion = -1;

    private Material _shared = Material.Default;
    private Material? _instance;

    internal int RegistryIndex = -1;
    internal long Sequence;

    /// <summary>Axis-aligned world bounds of the last prepared mesh (centre and half size), for view culling.</summary>
    internal Vector3 BoundsCenter, BoundsExtents;

    public string SortingLayerName
    {
        get => _sortingLayerName;
        set
        {
            _sortingLayerName = string.IsNullOrEmpty(value) ? SortingLayers.Default : value;
            _sortingLayerVersion = -1;
        }
    }

    /// <summary>Position of the sorting layer in <see cref="SortingLayers.Names"/>.</summary>
    public int SortingLayerIndex
    {
        get
        {
            if (_sortingLayerVersion != SortingLayers.Version)
            {
                _sortingLayerIndex = SortingLayers.Resolve(_sortingLayerName);
                _sortingLayerVersion = SortingLayers.Version;
            }
            return _sortingLayerIndex;
        }
    }

    public int SortingOrder { get; set; }

    /// <summary>The material drawn with; setting it drops this renderer's own copy.</summary>
    public Material SharedMaterial
    {
        get => _instance ?? _shared;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _shared = value;
            _instance = null;
        }
    }

    /// <summary>This renderer's own material, copied from the shared one on first use.</summary>
    public Material Material
    {
        get => _instance ??= _shared.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _instance = value;
        }
    }

    public bool HasMaterialInstance => _instance is not null;

    /// <summary>Scissor rectangle in screen pixels (lower-left origin), or null for none.</summary>
    public RectInt? Clip { get; set; }

    /// <summary>The texture the mesh samples; null draws with plain white.</summary>
    public abstract Texture? MainTexture { get; }

    /// <summary>
    /// Number of <see cref="MeshSection"/>s the mesh is drawn in; 0 (the default) draws the whole mesh with
    /// <see cref="MainTexture"/> and <see cref="SharedMaterial"/>. Read after <see cref="PopulateMesh"/>.
    /// </summary>
    protected internal virtual int SectionCount => 0;

    /// <summary>Section <paramref name="index"/> of <see cref="SectionCount"/>; ranges index the local mesh's indices.</summary>
    protected internal virtual MeshSection GetSection(int index) => throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>True if <see cref="PopulateMesh"/> writes world positions (the node's transform is not applied).</summary>
    protected virtual bool MeshInWorldSpace => false;

    /// <summary>Fills the mesh; called again after <see cref="SetMeshDirty"/>. Colours must be premultiplied.</summary>
    protected abstract void PopulateMesh(MeshBuffer mesh);

    /// <summary>Asks for <see cref="PopulateMesh"/> before the next draw.</summary>
    protected void SetMeshDirty() => _meshDirty = true;

    protected override void OnEnable() => Node.World.GetService<RenderRegistry>().Add(this);

    protected override void OnDisable() => Node.World.GetService<RenderRegistry>().Remove(this);

    /// <summary>Brings the world-space copy up to date; the indices are those of the local mesh.</summary>
    internal void PrepareWorldMesh(out ReadOnlySpan<Vertex> vertices, out ReadOnlySpan<int> indices)
    {
        if (_meshDirty)
        {
            _mesh.Clear();
            PopulateMesh(_mesh);
            _meshDirty = false;
            _worldDirty = true;
        }
        int count = _mesh.VertexCount;
        if (MeshInWorldSpace)
        {
            vertices = _mesh.Vertices;
            indices = _mesh.Indices;
            if (_worldDirty)
            {
                ComputeBounds(vertices);
                _worldDirty = false;
            }
            return;
        }
        int version = Node.TransformVersion;
        if (_worldDirty || version != _worldTransformVersion)
        {
            if (_world.Length < count)
            {
                _world = new Vertex[Math.Max(count, _world.Length * 2)];
            }

            var m = Node.LocalToWorld;
            var local = _mesh.VertexArray;
            for (int i = 0; i < count; i++)
            {
                ref readonly var src = ref local[i];
                _world[i] = new Vertex(Vector3.Transform(src.Position, m), src.Uv, src.Color);
            }
            _worldVertexCount = count;
            _worldTransformVersion = version;
            _worldDirty = false;
            ComputeBounds(_world.AsSpan(0, count));
        }
        vertices = _world.AsSpan(0, _worldVertexCount);
        indices = _mesh.Indices;
    }

    private void ComputeBounds(ReadOnlySpan<Vertex> vertices)
    {
        if (vertices.Length == 0)
        {
            BoundsCenter = BoundsExtents = Vector3.Zero;
            return;
        }
        var min = vertices[0].Position;
        var max = min;
        for (int i = 1; i < vertices.Length; i++)
        {
            min = Vector3.Min(min, vertices[i].Position);
            max = Vector3.Max(max, vertices[i].Position);
        }
        BoundsCenter = (min + max) * 0.5f;
        BoundsExtents = (max - min) * 0.5f;
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var s = (Renderer)source;
        SortingLayerName = s.SortingLayerName;
        SortingOrder = s.SortingOrder;
        Clip = s.Clip;
        _shared = s._shared;
        _worldDirty = true;
        // A copied figure gets its own copy of an instanced material, as the original had its own.
        _instance = s._instance?.Clone();
        _meshDirty = true;
    }
}
