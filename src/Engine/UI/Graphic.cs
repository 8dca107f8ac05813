using System.Numerics;
using Engine.Render;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Something a canvas draws: fills a mesh in its node's local space when marked dirty (or when its rect changed),
/// then mesh modifiers on the node change it. The canvas keeps a world-space copy, re-transformed only when the
/// node moved. Canvas-group alpha multiplies at draw time, so fading never rebuilds a mesh.
/// </summary>
public abstract class Graphic : Component, ILayoutElement
{
    private static readonly List<IMeshModifier> s_modifiers = [];

    private readonly VertexHelper _mesh = new();
    private Vertex[] _world = [];
    private int _worldTransformVersion = int.MinValue;
    private bool _worldDirty = true;
    private bool _verticesDirty = true;
    private int _rectVersion = -1;
    private RectTransform? _rectTransform;
    private Color _color = Color.White;
    private Material? _material;

    public Color Color
    {
        get => _color;
        set
        {
            if (_color == value)
            {
                return;
            }

            _color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Multiplies <see cref="Color"/> at draw time without refilling the mesh; widget transitions tint through it.</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>The material drawn with; null uses <see cref="DefaultMaterial"/>.</summary>
    public Material? Material
    {
        get => _material;
        set => _material = value;
    }

    public Material MaterialForRendering => _material ?? DefaultMaterial;

    public virtual Material DefaultMaterial => Render.Material.Default;

    /// <summary>Whether pointers hit this graphic. Alpha does not matter: an invisible graphic still catches input.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Whether rect masks above may clip and cull it.</summary>
    public bool Maskable { get; set; } = true;

    /// <summary>The texture the mesh samples; null draws white.</summary>
    public virtual Texture? MainTexture => null;

    public RectTransform RectTransform => _rectTransform ??= Node.GetComponent<RectTransform>() ?? Node.AddComponent<RectTransform>();

    /// <summary>The nearest enabled canvas at or above this node, or null when it is not under one.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var n = Node; n is not null; n = n.Parent)
            {
                if (n.GetComponent<Canvas>() is { IsActiveAndEnabled: true } c)
                {
                    return c;
                }
            }

            return null;
        }
    }

    /// <summary>Times the mesh was filled; tests and benchmarks read it to see what was rebuilt.</summary>
    public int RebuildCount { get; private set; }

    public bool IsDirty => _verticesDirty;

    public void SetVerticesDirty() => _verticesDirty = true;

    /// <summary>Size the graphic would like (its sprite's or text's), for layout; -1 when it has no opinion.</summary>
    public virtual float PreferredWidth => -1f;
    public virtual float PreferredHeight => -1f;
    public virtual float MinWidth => -1f;
    public virtual float MinHeight => -1f;
    public virtual float FlexibleWidth => -1f;
    public virtual float FlexibleHeight => -1f;
    public virtual int LayoutPriority => 0;

    protected abstract void OnPopulateMesh(VertexHelper mesh);

    /// <summary>True when something the mesh depends on changed without a dirty mark (a label's canvas scale).</summary>
    protected virtual bool IsStale => false;

    /// <summary>The last filled mesh; fills it first when dirty.</summary>
    public VertexHelper GetMesh()
    {
        Rebuild();
        return _mesh;
    }

    /// <summary>Whether <paramref name="screenPoint"/> lies on the graphic's rect and every raycast filter on the node agrees.</summary>
    public virtual bool ContainsScreenPoint(Vector2 screenPoint, Camera? camera)
    {
        if (!RectTransform.ScreenPointToLocalPoint(screenPoint, camera, out var local))
        {
            return false;
        }

        var r = RectTransform.Rect;
        if (local.X < r.X || local.X > r.XMax || local.Y < r.Y || local.Y > r.YMax)
        {
            return false;
        }

        var node = Node;
        for (int i = 0; i < node.ComponentCount; i++)
        {
            var c = node.GetComponentAt(i);
            if (c is IRaycastFilter filter && c.IsActiveAndEnabled && !filter.IsRaycastLocationValid(screenPoint, camera))
            {
                return false;
            }
        }
        return true;
    }

    internal void Rebuild(bool rectIsFresh = false)
    {
        var rt = RectTransform;
        if (!rectIsFresh)
        {
            rt.Refresh();
        }

        if (!_verticesDirty && rt.Version == _rectVersion && !IsStale)
        {
            return;
        }

        _verticesDirty = false;
        _rectVersion = rt.Version;
        _mesh.Clear();
        OnPopulateMesh(_mesh);
        s_modifiers.Clear();
        Node.GetComponents(s_modifiers);
        foreach (var m in s_modifiers)
        {
            m.ModifyMesh(_mesh);
        }

        s_modifiers.Clear();
        _worldDirty = true;
        RebuildCount++;
    }

    /// <summary>The mesh in world space with premultiplied colours; up to date after <see cref="Rebuild"/>.</summary>
    internal ReadOnlySpan<Vertex> GetWorldVertices()
    {
        int version = Node.TransformVersion;
        int n = _mesh.VertexCount;
        if (_worldDirty || version != _worldTransformVersion)
        {
            if (_world.Length < n)
            {
                _world = new Vertex[Math.Max(n, _world.Length * 2)];
            }

            var m = Node.LocalToWorld;
            var local = _mesh.Vertices;
            for (int i = 0; i < n; i++)
            {
                ref readonly var v = ref local[i];
                _world[i] = new Vertex(Vector3.Transform(v.Position, m), v.Uv, v.Color.Premultiplied());
            }
            _worldTransformVersion = version;
            _worldDirty = false;
        }
        return _world.AsSpan(0, n);
    }

    internal VertexHelper Mesh => _mesh;

    protected override void Awake() => _ = RectTransform;

    protected override void OnEnable() => SetVerticesDirty();

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var s = (Graphic)source;
        _color = s._color;
        _material = s._material;
        RaycastTarget = s.RaycastTarget;
        Tint = s.Tint;
        Maskable = s.Maskable;
        _verticesDirty = true;
    }
}
