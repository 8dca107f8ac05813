using System.Numerics;
using Engine.Render;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// The root of a piece of UI, or a nested canvas that draws in its own sort group. A root canvas sizes its rect
/// to the screen (or its camera's viewport) divided by the scale factor and places its node so one canvas unit is
/// <see cref="ScaleFactor"/> pixels. A nested canvas with <see cref="OverrideSorting"/> sorts by its own layer and
/// order; without it, it draws in its parent's group as if it were not there.
/// </summary>
public sealed class Canvas : Component
{
    private string _sortingLayerName = SortingLayers.Default;
    private float _scaleFactor = 1f;

    internal long Sequence;
    internal RectInt LastPixelRect;

    public CanvasRenderMode RenderMode { get; set; }

    /// <summary>The camera of a <see cref="CanvasRenderMode.ScreenSpaceCamera"/> canvas; without one the canvas draws as an overlay.</summary>
    public Camera? WorldCamera { get; set; }

    /// <summary>Distance in front of the camera, in world units.</summary>
    public float PlaneDistance { get; set; } = 100f;

    public bool OverrideSorting { get; set; }
    public int SortingOrder { get; set; }

    public string SortingLayerName
    {
        get => _sortingLayerName;
        set => _sortingLayerName = string.IsNullOrEmpty(value) ? SortingLayers.Default : value;
    }

    public int SortingLayerIndex => Math.Max(0, SortingLayers.IndexOf(_sortingLayerName));

    /// <summary>Pixels per canvas unit. A <see cref="CanvasScaler"/> on the node sets it each frame; otherwise it is what was set.</summary>
    public float ScaleFactor
    {
        get => IsRootCanvas ? _scaleFactor : RootCanvas._scaleFactor;
        set => _scaleFactor = value > 0f ? value : 1f;
    }

    /// <summary>The nearest enabled canvas above this one, or null for a root canvas.</summary>
    public Canvas? ParentCanvas
    {
        get
        {
            for (var n = Node.Parent; n is not null; n = n.Parent)
            {
                if (n.GetComponent<Canvas>() is { IsActiveAndEnabled: true } c)
                {
                    return c;
                }
            }

            return null;
        }
    }

    public bool IsRootCanvas => ParentCanvas is null;

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            while (c.ParentCanvas is { } p)
            {
                c = p;
            }

            return c;
        }
    }

    /// <summary>Whether this canvas starts a sort group of its own.</summary>
    public bool IsSortRoot => OverrideSorting || IsRootCanvas;

    /// <summary>Placed in the world by its node rather than over the screen.</summary>
    public bool IsWorldSpace => RootCanvas.RenderMode == CanvasRenderMode.WorldSpace;

    /// <summary>The camera the canvas is drawn by (for world space, the one pointers are seen through), or null for an overlay.</summary>
    public Camera? DrawingCamera
    {
        get
        {
            var root = RootCanvas;
            return root.RenderMode != CanvasRenderMode.ScreenSpaceOverlay && root.WorldCamera is { IsActiveAndEnabled: true } cam ? cam : null;
        }
    }

    /// <summary>Pixels of the screen the root canvas covers (lower-left origin), as of the last layout.</summary>
    public RectInt PixelRect => RootCanvas.LastPixelRect;

    /// <summary>Lays the root canvas over its screen area; called by the UI registry before layout.</summary>
    internal void PlaceRoot(int screenWidth, int screenHeight)
    {
        var camera = DrawingCamera;
        var pixels = camera is null ? new RectInt(0, 0, screenWidth, screenHeight) : camera.GetPixelRect(screenWidth, screenHeight);
        LastPixelRect = pixels;
        if (RenderMode == CanvasRenderMode.WorldSpace)
        {
            if (Node.GetComponent<RectTransform>() is null)
            {
                Node.AddComponent<RectTransform>();
            }

            return;
        }
        if (Node.GetComponent<CanvasScaler>() is { IsActiveAndEnabled: true } scaler)
        {
            _scaleFactor = scaler.ComputeScaleFactor(new Vector2(pixels.Width, pixels.Height));
        }

        float s = _scaleFactor;
        var rt = Node.GetComponent<RectTransform>() ?? Node.AddComponent<RectTransform>();
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f);
        rt.SizeDelta = new Vector2(pixels.Width / s, pixels.Height / s);

        Vector3 position, scale;
        Quaternion rotation;
        if (camera is null)
        {
            position = new Vector3(pixels.X + pixels.Width * 0.5f, pixels.Y + pixels.Height * 0.5f, 0f);
            rotation = Quaternion.Identity;
            scale = new Vector3(s, s, s);
        }
        else
        {
            var camNode = camera.Node;
            rotation = camNode.Rotation;
            position = camNode.Position + camera.Forward * PlaneDistance;
            float unitsPerPixel = pixels.Height > 0 ? camera.OrthographicSize * 2f / pixels.Height : 1f;
            float k = s * unitsPerPixel;
            scale = new Vector3(k, k, k);
        }
        if (Node.Position != position)
        {
            Node.Position = position;
        }

        if (Node.Rotation != rotation)
        {
            Node.Rotation = rotation;
        }

        if (Node.LocalScale != scale)
        {
            Node.LocalScale = scale;
        }
    }

    /// <summary>Screen pixels of a world point drawn by this canvas.</summary>
    public Vector2 WorldToScreen(Vector3 world)
    {
        var cam = DrawingCamera;
        if (cam is null)
        {
            return new Vector2(world.X, world.Y);
        }

        var p = cam.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    protected override void Awake()
    {
        if (Node.GetComponent<RectTransform>() is null)
        {
            Node.AddComponent<RectTransform>();
        }
    }

    protected override void OnEnable() => Node.World.GetService<UiRegistry>().Add(this);

    protected override void OnDisable() => Node.World.GetService<UiRegistry>().Remove(this);

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var s = (Canvas)source;
        RenderMode = s.RenderMode;
        WorldCamera = s.WorldCamera is null ? null : map.Remap(s.WorldCamera);
        PlaneDistance = s.PlaneDistance;
        OverrideSorting = s.OverrideSorting;
        SortingOrder = s.SortingOrder;
        _sortingLayerName = s._sortingLayerName;
        _scaleFactor = s._scaleFactor;
    }
}
