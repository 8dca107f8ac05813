using System.Numerics;
using Engine.Render;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Places a UI node inside its parent's rectangle. Anchors are fractions of the parent rect; the node's pivot
/// sits at the anchor reference point plus <see cref="AnchoredPosition"/>, and its size is the anchor span plus
/// <see cref="SizeDelta"/>. The node's local position (x, y) is written from these; z and rotation and scale are
/// the node's own. A node moved through <see cref="Node.LocalPosition"/> keeps the move: the difference is taken
/// into <see cref="AnchoredPosition"/>.
/// <para>
/// The rect is cached and recomputed when this node's values or its parent's rect changed, so reading it is cheap.
/// A rect transform without a rect-transform parent (a root canvas) is not positioned: its node is placed by
/// whoever owns it, and its rect is <see cref="SizeDelta"/> around the pivot.
/// </para>
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f), _anchorMax = new(0.5f), _pivot = new(0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);

    private Rect _rect;
    private bool _dirty = true;
    private RectTransform? _parentSeen;
    private int _parentVersionSeen = -1;
    private Vector2 _writtenPosition;
    private bool _positionWritten;

    /// <summary>Changes whenever <see cref="Rect"/> changes (size or pivot); children compare it to know they must follow.</summary>
    public int Version { get; private set; }

    public Vector2 AnchorMin { get => _anchorMin; set => Set(ref _anchorMin, value); }
    public Vector2 AnchorMax { get => _anchorMax; set => Set(ref _anchorMax, value); }
    public Vector2 Pivot { get => _pivot; set => Set(ref _pivot, value); }

    public Vector2 AnchoredPosition
    {
        get { Refresh(); return _anchoredPosition; }
        set => Set(ref _anchoredPosition, value);
    }

    public Vector2 SizeDelta { get => _sizeDelta; set => Set(ref _sizeDelta, value); }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            var d = value - OffsetMin;
            _sizeDelta -= d;
            _anchoredPosition += d * (Vector2.One - _pivot);
            MarkDirty();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var d = value - OffsetMax;
            _sizeDelta += d;
            _anchoredPosition += d * _pivot;
            MarkDirty();
        }
    }

    /// <summary>The rectangle in the node's local space: the pivot is the origin.</summary>
    public Rect Rect
    {
        get { Refresh(); return _rect; }
    }

    public Vector2 Size => new(Rect.Width, Rect.Height);

    public RectTransform? ParentRect => Node.Parent?.GetComponent<RectTransform>();

    /// <summary>World corners in the order lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("needs room for 4 corners", nameof(corners));
        }

        GetLocalCorners(corners);
        var m = Node.LocalToWorld;
        for (int i = 0; i < 4; i++)
        {
            corners[i] = Vector3.Transform(corners[i], m);
        }
    }

    public void GetLocalCorners(Span<Vector3> corners)
    {
        var r = Rect;
        corners[0] = new Vector3(r.X, r.Y, 0);
        corners[1] = new Vector3(r.X, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.Y, 0);
    }

    /// <summary>Sets the size along one axis, keeping the anchors (the size delta absorbs the difference).</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = ParentSize();
        int i = (int)axis;
        var d = _sizeDelta;
        float span = (Get(_anchorMax, i) - Get(_anchorMin, i)) * Get(parentSize, i);
        SetComponent(ref d, i, size - span);
        SizeDelta = d;
    }

    /// <summary>Anchors the node to one parent edge, <paramref name="inset"/> from it, with the given size along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        int i = edge is RectEdge.Left or RectEdge.Right ? 0 : 1;
        bool end = edge is RectEdge.Top or RectEdge.Right;
        float anchor = end ? 1f : 0f;
        SetComponent(ref _anchorMin, i, anchor);
        SetComponent(ref _anchorMax, i, anchor);
        SetComponent(ref _sizeDelta, i, size);
        float p = Get(_pivot, i);
        var ap = AnchoredPosition;
        SetComponent(ref ap, i, end ? -inset - size * (1f - p) : inset + size * p);
        _anchoredPosition = ap;
        MarkDirty();
    }

    /// <summary>
    /// The point of this rect's plane under a screen position (pixels, lower-left origin), in local space.
    /// <paramref name="camera"/> is null for overlay canvases. False when the plane is seen edge-on.
    /// </summary>
    public bool ScreenPointToLocalPoint(Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        localPoint = default;
        Vector3 origin, direction;
        if (camera is null)
        {
            origin = new Vector3(screenPoint, -1000f);
            direction = Vector3.UnitZ;
        }
        else
        {
            origin = camera.ScreenToWorldPoint(new Vector3(screenPoint, 0f));
            direction = camera.Forward;
        }
        var normal = Node.TransformDirection(Vector3.UnitZ);
        float denom = Vector3.Dot(normal, direction);
        if (MathF.Abs(denom) < 1e-6f)
        {
            return false;
        }

        float t = Vector3.Dot(Node.Position - origin, normal) / denom;
        var local = Node.InverseTransformPoint(origin + direction * t);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    /// <summary>Brings the rect and the node's position up to date with this node's values and its parent's rect.</summary>
    public void Refresh()
    {
        var parent = ParentRect;
        parent?.Refresh();
        RefreshUnder(parent);
    }

    /// <summary>
    /// <see cref="Refresh"/> with the parent's rect transform already known to be up to date (the UI walks the
    /// hierarchy top-down), so nothing is looked up or refreshed again above this node.
    /// </summary>
    internal void RefreshUnder(RectTransform? parent)
    {
        Rect parentRect = default;
        int parentVersion = 0;
        if (parent is not null)
        {
            parentRect = parent._rect;
            parentVersion = parent.Version;
        }
        if (parent is not null && _positionWritten)
        {
            // Someone moved the node directly: keep the move as anchored position.
            var lp = Node.LocalPosition;
            var moved = new Vector2(lp.X, lp.Y) - _writtenPosition;
            if (moved != Vector2.Zero)
            {
                _anchoredPosition += moved;
                _dirty = true;
            }
        }
        if (!_dirty && ReferenceEquals(parent, _parentSeen) && parentVersion == _parentVersionSeen)
        {
            return;
        }

        _dirty = false;
        _parentSeen = parent;
        _parentVersionSeen = parentVersion;

        var pMin = new Vector2(parentRect.X, parentRect.Y);
        var pSize = new Vector2(parentRect.Width, parentRect.Height);
        var aMin = pMin + _anchorMin * pSize;
        var aMax = pMin + _anchorMax * pSize;
        var size = aMax - aMin + _sizeDelta;
        var rect = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        if (rect != _rect)
        {
            _rect = rect;
            Version++;
        }
        if (parent is null)
        {
            _positionWritten = false;
            return;
        }
        var pos = aMin + (aMax - aMin) * _pivot + _anchoredPosition;
        var current = Node.LocalPosition;
        if (current.X != pos.X || current.Y != pos.Y)
        {
            Node.LocalPosition = new Vector3(pos.X, pos.Y, current.Z);
        }

        _writtenPosition = pos;
        _positionWritten = true;
    }

    private Vector2 ParentSize()
    {
        var p = ParentRect;
        return p is null ? Vector2.Zero : p.Size;
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value)
        {
            return;
        }

        Refresh(); // take in any direct move before the new value overrides it
        field = value;
        MarkDirty();
    }

    private void MarkDirty()
    {
        _dirty = true;
        Refresh();
    }

    private static float Get(Vector2 v, int i) => i == 0 ? v.X : v.Y;

    private static void SetComponent(ref Vector2 v, int i, float value)
    {
        if (i == 0)
        {
            v.X = value;
        }
        else
        {
            v.Y = value;
        }
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var s = (RectTransform)source;
        _anchorMin = s._anchorMin;
        _anchorMax = s._anchorMax;
        _pivot = s._pivot;
        _anchoredPosition = s._anchoredPosition;
        _sizeDelta = s._sizeDelta;
        _dirty = true;
    }
}
