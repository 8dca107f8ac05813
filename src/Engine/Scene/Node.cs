using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine.Diagnostics;

namespace Engine.Scene;

/// <summary>
/// A named point in the scene tree: a parent, ordered children, components and a 3D transform
/// (position, rotation, scale relative to the parent).
/// <para>
/// Matrices follow System.Numerics' row-vector convention: <c>LocalToWorld = Scale × Rotation × Translation ×
/// parent.LocalToWorld</c>. World matrices are cached; changing a node marks it and its subtree dirty (stopping
/// at nodes already dirty), and the matrix is rebuilt when next read. <see cref="TransformVersion"/> changes
/// every time the world matrix is rebuilt, so renderers can cache what they derive from it.
/// </para>
/// <para>
/// Destroyed nodes stay in their parent's child list, dead, until the end of the frame (so index loops over
/// children keep working); <see cref="Find"/> and the component searches skip them.
/// </para>
/// </summary>
public sealed class Node : EngineObject
{
    private static readonly Stack<List<Node>> s_nodeListPool = new();

    private readonly List<Node> _children = [];
    private readonly List<Component> _components = [];
    private Node? _parent;
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private int _layer;

    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld;
    private Matrix4x4 _worldToLocal;
    private bool _worldDirty = true;
    private bool _inverseDirty = true;
    private int _transformVersion;

    /// <summary>Creates a node under <paramref name="parent"/>, or as a root of <see cref="World.Current"/>.</summary>
    public Node(string name = "Node", Node? parent = null) : base(name)
    {
        World = parent?.World ?? World.Current;
        if (parent is not null && !parent.IsAlive)
        {
            // A child of a dying node would outlive it unseen; it dies with it.
            EngineLog.Warning("node '" + name + "' created under destroyed node '" + parent.Name + "'");
            _parent = parent;
            parent._children.Add(this);
            MarkDead();
            World.QueueDestroy(this);
            return;
        }
        _parent = parent;
        if (parent is null)
        {
            World.AddRoot(this);
        }
        else
        {
            parent._children.Add(this);
        }

        _activeInHierarchy = parent?._activeInHierarchy ?? true;
    }

    /// <summary>A detached node for building copies; attached by <see cref="Instantiate"/>.</summary>
    private Node(World world, string name) : base(name) => World = world;

    public World World { get; }

    public Node? Parent => _parent;

    /// <summary>The topmost ancestor (this node if it is a root).</summary>
    public Node Root
    {
        get
        {
            var n = this;
            while (n._parent is not null)
            {
                n = n._parent;
            }

            return n;
        }
    }

    public int ChildCount => _children.Count;

    public Node GetChild(int index) => _children[index];

    /// <summary>True if <paramref name="ancestor"/> is this node or one of its ancestors.</summary>
    public bool IsChildOf(Node? ancestor)
    {
        for (var n = this; n is not null; n = n._parent)
        {
            if (ReferenceEquals(n, ancestor))
            {
                return true;
            }
        }

        return false;
    }

    // ---- hierarchy ---------------------------------------------------------------------------------------------

    /// <summary>
    /// Moves the node under <paramref name="parent"/> (null: a root of its world), as the last child. With
    /// <paramref name="keepWorldPlacement"/> the local transform is recomputed so the node stays where it is in the
    /// world (a skewed result falls back to the closest position, rotation and scale); without, the local values
    /// are kept and the node moves with its new parent. Refused, and logged, if it would make a cycle, cross
    /// worlds, or involve a destroyed node.
    /// </summary>
    public void SetParent(Node? parent, bool keepWorldPlacement = true)
    {
        if (ReferenceEquals(parent, _parent))
        {
            return;
        }

        if (!IsAlive || (parent is not null && !parent.IsAlive))
        {
            EngineLog.Error("SetParent: '" + Name + "' or its new parent is destroyed");
            return;
        }
        if (parent is not null && parent.IsChildOf(this))
        {
            EngineLog.Error("SetParent: '" + parent.Name + "' is inside '" + Name + "'; a node cannot be its own ancestor");
            return;
        }
        if (parent is not null && !ReferenceEquals(parent.World, World))
        {
            EngineLog.Error("SetParent: '" + Name + "' and '" + parent.Name + "' belong to different worlds");
            return;
        }

        Matrix4x4 world = keepWorldPlacement ? LocalToWorld : default;
        Vector3 worldPosition = keepWorldPlacement ? Position : default;
        Quaternion worldRotation = keepWorldPlacement ? Rotation : default;
        Vector3 worldScale = keepWorldPlacement ? LossyScale : default;

        SiblingList.Remove(this);
        if (_parent is null)
        {
            World.ForgetKept(this);
        }

        _parent = parent;
        SiblingList.Add(this);

        if (keepWorldPlacement)
        {
            KeepWorldPlacement(world, worldPosition, worldRotation, worldScale);
        }

        MarkTransformDirty();
        RefreshActiveInHierarchy();
    }

    private void KeepWorldPlacement(Matrix4x4 world, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var parent = _parent;
        Matrix4x4 local = world;
        bool invertible = true;
        if (parent is not null)
        {
            invertible = Matrix4x4.Invert(parent.LocalToWorld, out var parentInverse);
            local = world * parentInverse;
        }
        if (invertible && Matrix4x4.Decompose(local, out var s, out var r, out var t))
        {
            r = Quaternion.Normalize(r);
            var rebuilt = Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(r) * Matrix4x4.CreateTranslation(t);
            if (NearlyEqual(rebuilt, local))
            {
                _localScale = s;
                _localRotation = r;
                _localPosition = t;
                return;
            }
        }
        // Skewed or singular: keep position and rotation exactly and the scale as closely as a scale can.
        _localPosition = parent is null ? position : parent.InverseTransformPoint(position);
        _localRotation = parent is null ? rotation : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rotation);
        _localScale = parent is null ? scale : SafeDivide(scale, parent.LossyScale);
    }

    private static bool NearlyEqual(in Matrix4x4 a, in Matrix4x4 b)
    {
        const float eps = 1e-4f;
        float scale = 1f + Math.Max(a.Translation.Length(), 1f);
        for (int row = 0; row < 4; row++)
        {
            for (int col = 0; col < 4; col++)
            {
                if (MathF.Abs(a[row, col] - b[row, col]) > eps * scale)
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>Position among the siblings (the world's roots for a root node). Setting clamps to the valid range.</summary>
    public int SiblingIndex
    {
        get => SiblingList.IndexOf(this);
        set
        {
            var list = SiblingList;
            int from = list.IndexOf(this);
            int to = Math.Clamp(value, 0, list.Count - 1);
            if (from < 0 || from == to)
            {
                return;
            }

            list.RemoveAt(from);
            list.Insert(to, this);
        }
    }

    private List<Node> SiblingList => _parent?._children ?? World.Roots;

    /// <summary>
    /// The descendant at <paramref name="path"/>: child names separated by '/', relative to this node ("" is this
    /// node). Inactive children are found too; destroyed ones are not. Allocates nothing.
    /// </summary>
    public Node? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return FindPath(this, path.AsSpan());
    }

    internal static Node? FindPath(Node start, ReadOnlySpan<char> rest)
    {
        Node current = start;
        while (!rest.IsEmpty)
        {
            int slash = rest.IndexOf('/');
            var segment = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? default : rest[(slash + 1)..];
            if (segment.IsEmpty)
            {
                continue;
            }

            var next = current.FindChild(segment);
            if (next is null)
            {
                return null;
            }

            current = next;
        }
        return current;
    }

    internal Node? FindChild(ReadOnlySpan<char> name)
    {
        foreach (var child in _children)
        {
            if (child.IsAlive && name.SequenceEqual(child.Name))
            {
                return child;
            }
        }

        return null;
    }

    // ---- activation --------------------------------------------------------------------------------------------

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }

        _activeSelf = active;
        if (IsAlive)
        {
            RefreshActiveInHierarchy();
        }
    }

    /// <summary>Culling and ray-cast layer, 0..31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31)
            {
                EngineLog.Error("layer " + value + " of '" + Name + "' is outside 0..31");
                return;
            }
            _layer = value;
        }
    }

    private void RefreshActiveInHierarchy()
    {
        bool now = _activeSelf && (_parent?._activeInHierarchy ?? true);
        if (now == _activeInHierarchy)
        {
            return;
        }

        var changed = RentList();
        CollectActivation(now, changed);
        // Callbacks may change the tree again; each component re-reads its current state, so late calls are no-ops.
        foreach (var node in changed)
        {
            for (int i = 0; i < node._components.Count; i++)
            {
                node._components[i].RefreshState();
            }
        }

        ReturnList(changed);
    }

    private void CollectActivation(bool active, List<Node> changed)
    {
        _activeInHierarchy = active;
        changed.Add(this);
        foreach (var child in _children)
        {
            bool childActive = active && child._activeSelf;
            if (childActive != child._activeInHierarchy && child.IsAlive)
            {
                child.CollectActivation(childActive, changed);
            }
        }
    }

    // ---- transform ---------------------------------------------------------------------------------------------

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkTransformDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = value;
            MarkTransformDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkTransformDirty();
        }
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set => LocalPosition = _parent is null ? value : Vector3.Transform(value, _parent.WorldToLocal);
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get => _parent is null ? _localRotation : _parent.Rotation * _localRotation;
        set => LocalRotation = _parent is null ? value : Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * value);
    }

    /// <summary>
    /// World scale as the product of the local scales up the chain. Exact unless a rotated child sits under a
    /// non-uniformly scaled parent, where the true world shape is skewed and has no single scale.
    /// </summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_worldDirty)
            {
                RebuildWorld();
            }

            return _localToWorld;
        }
    }

    /// <summary>Inverse of <see cref="LocalToWorld"/>; identity while a zero scale makes it singular.</summary>
    public Matrix4x4 WorldToLocal
    {
        get
        {
            if (_worldDirty)
            {
                RebuildWorld();
            }

            if (_inverseDirty)
            {
                if (!Matrix4x4.Invert(_localToWorld, out _worldToLocal))
                {
                    _worldToLocal = Matrix4x4.Identity;
                }

                _inverseDirty = false;
            }
            return _worldToLocal;
        }
    }

    /// <summary>Changes whenever the world matrix was rebuilt after this node or an ancestor moved.</summary>
    public int TransformVersion
    {
        get
        {
            if (_worldDirty)
            {
                RebuildWorld();
            }

            return _transformVersion;
        }
    }

    public Vector3 TransformPoint(Vector3 localPoint) => Vector3.Transform(localPoint, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 worldPoint) => Vector3.Transform(worldPoint, WorldToLocal);

    /// <summary>Rotates a local direction into the world; scale does not apply, so the length is kept.</summary>
    public Vector3 TransformDirection(Vector3 localDirection) => Vector3.Transform(localDirection, Rotation);

    public Vector3 InverseTransformDirection(Vector3 worldDirection) =>
        Vector3.Transform(worldDirection, Quaternion.Inverse(Rotation));

    /// <summary>A local offset into the world with rotation and scale, without translation.</summary>
    public Vector3 TransformVector(Vector3 localVector) => Vector3.TransformNormal(localVector, LocalToWorld);

    private void RebuildWorld()
    {
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
                    Matrix4x4.CreateTranslation(_localPosition);
        _localToWorld = _parent is null ? local : local * _parent.LocalToWorld;
        _worldDirty = false;
        _inverseDirty = true;
        _transformVersion++;
    }

    private void MarkTransformDirty()
    {
        // A clean node has clean ancestors (matrices are built parent first), so a dirty node's subtree is dirty.
        if (_worldDirty)
        {
            return;
        }

        _worldDirty = true;
        _inverseDirty = true;
        foreach (var child in _children)
        {
            child.MarkTransformDirty();
        }
    }

    private static Vector3 SafeDivide(Vector3 a, Vector3 b) =>
        new(b.X != 0 ? a.X / b.X : 0, b.Y != 0 ? a.Y / b.Y : 0, b.Z != 0 ? a.Z / b.Z : 0);

    // ---- components --------------------------------------------------------------------------------------------

    /// <summary>Components on this node, destroyed ones included until the end of the frame.</summary>
    public int ComponentCount => _components.Count;

    public Component GetComponentAt(int index) => _components[index];

    /// <summary>Adds a new <typeparamref name="T"/>; it wakes now if the node is active in the hierarchy.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        AttachComponent(component);
        return component;
    }

    public Component AddComponent(
        [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException(type.FullName + " is not a concrete Component type", nameof(type));
        }

        var component = (Component)Activator.CreateInstance(type)!;
        AttachComponent(component);
        return component;
    }

    private void AttachComponent(Component component)
    {
        component.Attach(this, enabled: true);
        _components.Add(component);
        if (!IsAlive)
        {
            EngineLog.Error("AddComponent: '" + Name + "' is destroyed; the new " + component.GetType().Name + " is dead");
            component.MarkDead();
            return;
        }
        component.RefreshState();
    }

    /// <summary>The first live component of type <typeparamref name="T"/> (a class or an interface) on this node.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c.IsAlive && c is T match)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>Replaces the contents of <paramref name="results"/> with the live <typeparamref name="T"/> components of this node.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        AddComponentsOf(this, results);
    }

    /// <summary>Depth first from this node; without <paramref name="includeInactive"/>, inactive nodes and their subtrees are skipped.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!IsAlive || (!includeInactive && !_activeInHierarchy))
        {
            return null;
        }

        var found = GetComponent<T>();
        if (found is not null)
        {
            return found;
        }

        foreach (var child in _children)
        {
            found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    private void CollectInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        if (!IsAlive || (!includeInactive && !_activeInHierarchy))
        {
            return;
        }

        AddComponentsOf(this, results);
        foreach (var child in _children)
        {
            child.CollectInChildren(results, includeInactive);
        }
    }

    /// <summary>This node, then its ancestors; without <paramref name="includeInactive"/>, inactive nodes are skipped.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var n = this; n is not null; n = n._parent)
        {
            if (!n.IsAlive || (!includeInactive && !n._activeInHierarchy))
            {
                continue;
            }

            var found = n.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    private static void AddComponentsOf<T>(Node node, List<T> results) where T : class
    {
        foreach (var c in node._components)
        {
            if (c.IsAlive && c is T match)
            {
                results.Add(match);
            }
        }
    }

    // ---- copying -----------------------------------------------------------------------------------------------

    /// <summary>
    /// A deep copy of <paramref name="original"/> (its live subtree, transforms, active flags, layers and components)
    /// placed under <paramref name="parent"/> with the original's local transform, or as a root of
    /// <see cref="World.Current"/>. Components copy their fields through <see cref="Component.CopyFrom"/>, where
    /// references into the copied tree are remapped to the copies. The copies wake (Awake, OnEnable) after all
    /// fields are copied, parents before children.
    /// </summary>
    public static Node Instantiate(Node original, Node? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (!original.IsAlive)
        {
            throw new ArgumentException("cannot instantiate destroyed node '" + original.Name + "'", nameof(original));
        }

        if (parent is not null && !parent.IsAlive)
        {
            EngineLog.Error("Instantiate: parent '" + parent.Name + "' is destroyed; the copy of '" + original.Name + "' becomes a root");
            parent = null;
        }

        var world = parent?.World ?? World.Current;
        var map = new CloneMap();
        var pairs = new List<(Component Source, Component Copy)>();
        var copy = CopyTree(original, world, map, pairs);
        foreach (var (source, target) in pairs)
        {
            try
            {
                target.CopyFrom(source, map);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, "CopyFrom of " + source.GetType().Name + " on '" + source.Name + "'");
            }
        }

        copy._parent = parent;
        if (parent is null)
        {
            world.AddRoot(copy);
        }
        else
        {
            parent._children.Add(copy);
        }

        copy.RefreshActiveInHierarchy();
        return copy;
    }

    private static Node CopyTree(Node source, World world, CloneMap map, List<(Component, Component)> pairs)
    {
        var copy = new Node(world, source.Name)
        {
            _localPosition = source._localPosition,
            _localRotation = source._localRotation,
            _localScale = source._localScale,
            _activeSelf = source._activeSelf,
            _activeInHierarchy = false,
            _layer = source._layer,
        };
        map.Add(source, copy);
        foreach (var component in source._components)
        {
            if (!component.IsAlive)
            {
                continue;
            }

            var clone = (Component)Activator.CreateInstance(component.GetType())!;
            clone.Attach(copy, component.Enabled);
            copy._components.Add(clone);
            map.Add(component, clone);
            pairs.Add((component, clone));
        }
        foreach (var child in source._children)
        {
            if (!child.IsAlive)
            {
                continue;
            }

            var childCopy = CopyTree(child, world, map, pairs);
            childCopy._parent = copy;
            copy._children.Add(childCopy);
        }
        return copy;
    }

    // ---- destruction -------------------------------------------------------------------------------------------

    protected override void OnDestroyRequested()
    {
        MarkSubtreeDead();
        World.QueueDestroy(this);
    }

    private void MarkSubtreeDead()
    {
        foreach (var c in _components)
        {
            c.MarkDead();
        }

        foreach (var child in _children)
        {
            if (!child.IsAlive)
            {
                continue;
            }

            child.MarkDead();
            child.MarkSubtreeDead();
        }
    }

    /// <summary>End-of-frame removal: OnDisable for the whole subtree, then OnDestroy, then out of the tree.</summary>
    internal void FlushDestroy()
    {
        var nodes = RentList();
        CollectSubtree(nodes);
        foreach (var n in nodes)
        {
            for (int i = 0; i < n._components.Count; i++)
            {
                n._components[i].FlushDisable();
            }
        }

        foreach (var n in nodes)
        {
            for (int i = 0; i < n._components.Count; i++)
            {
                n._components[i].FlushDestroy();
            }
        }

        SiblingList.Remove(this);
        if (_parent is null)
        {
            World.ForgetKept(this);
        }

        foreach (var n in nodes)
        {
            n._components.Clear();
        }

        ReturnList(nodes);
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    private void CollectSubtree(List<Node> into)
    {
        into.Add(this);
        for (int i = 0; i < _children.Count; i++)
        {
            _children[i].CollectSubtree(into);
        }
    }

    private static List<Node> RentList() => s_nodeListPool.Count > 0 ? s_nodeListPool.Pop() : new List<Node>(16);

    private static void ReturnList(List<Node> list)
    {
        list.Clear();
        s_nodeListPool.Push(list);
    }
}
