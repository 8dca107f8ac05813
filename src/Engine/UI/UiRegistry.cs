using System.Numerics;
using Engine.Render;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// The UI of one world (a world service, <c>world.GetService&lt;UiRegistry&gt;()</c>): the enabled canvases, and
/// each frame's sorted groups of graphics. It is a layer of the world's render registry from its first canvas on:
/// the frame renderer calls <see cref="Update"/> before drawing, then
/// <see cref="EmitForCamera"/> at the end of each camera's pass (camera-space and world-space canvases) and
/// <see cref="EmitOverlay"/> after every camera (overlay canvases, in a pass of their own).
/// <para>
/// Update places root canvases, runs layout, brings rects up to date, rebuilds dirty meshes and collects the
/// graphics in hierarchy order, grouped by sort root. Drawing merges neighbours with the same texture, material and
/// clip into one batch and never reorders; a new group or a different clip starts a new batch. Nothing here
/// allocates once the pools have grown to the UI's size.
/// </para>
/// </summary>
public sealed class UiRegistry : IDrawListLayer
{
    private readonly List<Canvas> _canvases = [];
    private readonly List<UiSortGroup> _pool = [];
    private UiSortGroup[] _sorted = new UiSortGroup[16];
    private int _groupCount;
    private long _nextCanvasSequence;
    private readonly LayoutSystem _layout = new();

    private static readonly Comparison<UiSortGroup> s_compareGroups = CompareGroups;

    /// <summary>Batches the UI added to the last frame's draw list.</summary>
    public int LastBatchCount { get; private set; }

    /// <summary>Graphics drawn in the last frame (culled and hidden ones excluded).</summary>
    public int LastGraphicCount { get; private set; }

    /// <summary>Meshes refilled in the last <see cref="Update"/>.</summary>
    public int LastRebuildCount { get; private set; }

    public int CanvasCount => _canvases.Count;

    /// <summary>Enabled layout groups and fitters; with none, the layout pass is skipped.</summary>
    internal int LayoutControllerCount { get; set; }

    /// <summary>The enabled UI input of this world, if any.</summary>
    public UiInput? Input { get; internal set; }
    public Canvas GetCanvas(int index) => _canvases[index];

    internal void Add(Canvas canvas)
    {
        if (_canvases.Contains(canvas))
        {
            return;
        }

        canvas.Sequence = _nextCanvasSequence++;
        _canvases.Add(canvas);
        // Drawn from the first canvas on, and kept: the frame after the last canvas goes still clears its groups.
        canvas.Node.World.GetService<RenderRegistry>().AddLayer(this);
    }

    internal void Remove(Canvas canvas) => _canvases.Remove(canvas);

    private static int CompareGroups(UiSortGroup a, UiSortGroup b)
    {
        if (a.Layer != b.Layer)
        {
            return a.Layer < b.Layer ? -1 : 1;
        }

        if (a.Order != b.Order)
        {
            return a.Order < b.Order ? -1 : 1;
        }

        return a.Sequence.CompareTo(b.Sequence);
    }

    /// <summary>True while <see cref="Update"/> runs layout and rebuilds meshes.</summary>
    public bool IsRebuilding { get; private set; }

    /// <summary>Lays out every root canvas for the screen size and collects this frame's graphics.</summary>
    public void Update(int screenWidth, int screenHeight)
    {
        IsRebuilding = true;
        try
        {
            UpdateCanvases(screenWidth, screenHeight);
        }
        finally
        {
            IsRebuilding = false;
        }
    }

    private void UpdateCanvases(int screenWidth, int screenHeight)
    {
        for (int i = 0; i < _groupCount; i++)
        {
            _sorted[i].Release();
        }

        _groupCount = 0;
        LastRebuildCount = 0;
        LastBatchCount = 0;
        LastGraphicCount = 0;
        // Roots in the order they were enabled, so equal keys keep a stable order from frame to frame.
        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (!canvas.IsActiveAndEnabled || !canvas.IsRootCanvas)
            {
                continue;
            }

            canvas.PlaceRoot(screenWidth, screenHeight);
            if (LayoutControllerCount > 0)
            {
                _layout.Run(canvas.Node);
            }

            var group = NewGroup(canvas, canvas, canvas.DrawingCamera);
            var context = new WalkContext { Root = canvas, Alpha = 1f, Blocks = true, Raycastable = false };
            var rootRect = canvas.Node.GetComponent<RectTransform>();
            rootRect?.Refresh();
            Walk(canvas.Node, rootRect, group, context);
        }
        // A glyph atlas that grew during the walk moved the UVs of labels already rebuilt: rebuild them again now,
        // before anything is drawn with stale coordinates. Growth doubles a page, so this settles at once.
        for (int pass = 0; pass < 4; pass++)
        {
            bool any = false;
            for (int g = 0; g < _groupCount; g++)
            {
                var items = _sorted[g].Items;
                for (int i = 0; i < items.Count; i++)
                {
                    var graphic = items[i].Graphic;
                    if (graphic.IsDirty)
                    {
                        graphic.Rebuild();
                        any = true;
                    }
                }
            }
            if (!any)
            {
                break;
            }
        }
        _sorted.AsSpan(0, _groupCount).Sort(s_compareGroups);
    }

    private struct WalkContext
    {
        public Canvas Root;
        public float Alpha;
        public bool Blocks;
        public bool Raycastable;
        public RectInt? Clip;
        public ShapeMask? Mask;
    }

    private void Walk(Node node, RectTransform? rt, UiSortGroup group, WalkContext ctx)
    {
        Graphic? graphic = null;
        bool masks = false, shaped = false, showMaskGraphic = true;
        for (int i = 0; i < node.ComponentCount; i++)
        {
            var c = node.GetComponentAt(i);
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }

            switch (c)
            {
                case Canvas canvas when !ReferenceEquals(canvas, ctx.Root):
                    if (canvas.OverrideSorting)
                    {
                        group = NewGroup(canvas, ctx.Root, group.Camera);
                    }

                    if (node.GetComponent<GraphicRaycaster>() is { } nested)
                    {
                        ctx.Raycastable = nested.IsActiveAndEnabled;
                    }

                    break;
                case Canvas:
                    ctx.Raycastable = node.GetComponent<GraphicRaycaster>() is { IsActiveAndEnabled: true };
                    break;
                case CanvasGroup cg:
                    ctx.Alpha = cg.IgnoreParentGroups ? cg.Alpha : ctx.Alpha * cg.Alpha;
                    ctx.Blocks = (ctx.Blocks || cg.IgnoreParentGroups) && cg.BlocksRaycasts;
                    break;
                case RectMask2D:
                    masks = true;
                    break;
                case Mask mask:
                    masks = shaped = true;
                    showMaskGraphic = mask.ShowMaskGraphic;
                    break;
                case Graphic g when graphic is null:
                    graphic = g;
                    break;
            }
        }

        if (graphic is not null)
        {
            if (graphic.IsDirty)
            {
                LastRebuildCount++;
            }

            graphic.Rebuild(rectIsFresh: ReferenceEquals(graphic.RectTransform, rt));
            var clip = graphic.Maskable ? ctx.Clip : null;
            if (clip is null || Overlaps(clip.Value, ScreenBounds(graphic.RectTransform, ctx.Root)))
            {
                group.Items.Add(new UiDrawItem
                {
                    Graphic = graphic,
                    Alpha = ctx.Alpha,
                    Clip = clip,
                    Mask = graphic.Maskable ? ctx.Mask : null,
                    Raycastable = ctx.Raycastable && ctx.Blocks && graphic.RaycastTarget,
                    Hidden = !showMaskGraphic,
                });
            }
        }
        if (masks && rt is not null)
        {
            var bounds = ScreenBounds(rt, ctx.Root);
            ctx.Clip = ctx.Clip is { } outer ? outer.Intersect(bounds) : bounds;
            // A mask showing a sprite clips by its shape too; the innermost one wins, the rectangles intersect.
            if (shaped && graphic is Image { Sprite: { } sprite } && sprite.Texture.IsAlive)
            {
                ctx.Mask = ShapeOf(rt, sprite, ctx.Root);
            }
        }
        for (int i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            if (!child.ActiveSelf || !child.IsAlive)
            {
                continue;
            }

            var childRect = child.GetComponent<RectTransform>();
            if (childRect is not null)
            {
                // A child under a plain node has no parent rect: it is refreshed the ordinary way.
                if (rt is not null)
                {
                    childRect.RefreshUnder(rt);
                }
                else
                {
                    childRect.Refresh();
                }
            }
            Walk(child, childRect, group, ctx);
        }
    }

    private static ShapeMask ShapeOf(RectTransform rt, Sprite sprite, Canvas root)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rt.GetWorldCorners(corners);
        var origin = root.WorldToScreen(corners[0]);
        return new ShapeMask(sprite.Texture, origin, root.WorldToScreen(corners[3]) - origin, root.WorldToScreen(corners[1]) - origin,
            sprite.UvMin, sprite.UvMax);
    }

    private static bool Overlaps(RectInt clip, RectInt bounds) =>
        clip.Width > 0 && clip.Height > 0 && bounds.X < clip.XMax && bounds.XMax > clip.X && bounds.Y < clip.YMax && bounds.YMax > clip.Y;

    /// <summary>The screen pixels a rect covers, rounded outwards.</summary>
    internal static RectInt ScreenBounds(RectTransform rt, Canvas root)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rt.GetWorldCorners(corners);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in corners)
        {
            var s = root.WorldToScreen(c);
            x0 = MathF.Min(x0, s.X);
            y0 = MathF.Min(y0, s.Y);
            x1 = MathF.Max(x1, s.X);
            y1 = MathF.Max(y1, s.Y);
        }
        // Snap to pixels with a little tolerance so a rect on whole pixels is not widened by float noise.
        int ix0 = (int)MathF.Floor(x0 + 1e-3f), iy0 = (int)MathF.Floor(y0 + 1e-3f);
        int ix1 = (int)MathF.Ceiling(x1 - 1e-3f), iy1 = (int)MathF.Ceiling(y1 - 1e-3f);
        return new RectInt(ix0, iy0, Math.Max(0, ix1 - ix0), Math.Max(0, iy1 - iy0));
    }

    private UiSortGroup NewGroup(Canvas canvas, Canvas root, Camera? camera)
    {
        if (_groupCount == _pool.Count)
        {
            _pool.Add(new UiSortGroup());
        }

        var g = _pool[_groupCount];
        g.Reset(canvas, root, camera, _groupCount);
        if (_sorted.Length <= _groupCount)
        {
            Array.Resize(ref _sorted, _sorted.Length * 2);
        }

        _sorted[_groupCount++] = g;
        return g;
    }

    /// <summary>Appends the camera-space canvases of <paramref name="camera"/>, and the world-space canvases it sees, to the current pass.</summary>
    public void EmitForCamera(DrawList list, Camera camera)
    {
        for (int i = 0; i < _groupCount; i++)
        {
            var g = _sorted[i];
            bool drawn = g.WorldSpace
                ? (camera.CullingMask & (1 << g.Root.Node.Layer)) != 0
                : ReferenceEquals(g.Camera, camera);
            if (drawn)
            {
                EmitGroup(list, g);
            }
        }
    }

    /// <summary>Adds a pass over the whole screen with the overlay canvases, if there are any.</summary>
    public void EmitOverlay(DrawList list, int screenWidth, int screenHeight)
    {
        int first = -1;
        for (int i = 0; i < _groupCount; i++)
        {
            var g = _sorted[i];
            if (g.Camera is not null || g.WorldSpace || g.Items.Count == 0)
            {
                continue;
            }

            if (first < 0)
            {
                first = list.BatchCount;
                list.AddPass(new CameraPass
                {
                    ViewProjection = OverlayProjection(screenWidth, screenHeight),
                    Viewport = new RectInt(0, 0, screenWidth, screenHeight),
                    ClearColor = null,
                    FirstBatch = first,
                });
            }
            EmitGroup(list, g);
        }
        if (first >= 0)
        {
            list.LastPass.BatchCount = list.BatchCount - first;
        }
    }

    /// <summary>Screen pixels (lower-left origin) to clip space.</summary>
    public static Matrix4x4 OverlayProjection(int width, int height)
    {
        var m = Matrix4x4.Identity;
        m.M11 = width > 0 ? 2f / width : 0f;
        m.M22 = height > 0 ? 2f / height : 0f;
        m.M33 = 1f / 1000f;
        m.M41 = -1f;
        m.M42 = -1f;
        return m;
    }

    private void EmitGroup(DrawList list, UiSortGroup group)
    {
        // A group never merges into what came before it, so an override canvas always starts a batch.
        int groupFirstBatch = list.BatchCount;
        var items = group.Items;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.Hidden)
            {
                continue;
            }

            var graphic = item.Graphic;
            var mesh = graphic.Mesh;
            if (mesh.IndexCount == 0 || item.Alpha <= 0f || graphic.Tint.A <= 0f)
            {
                continue;
            }

            var src = graphic.GetWorldVertices();
            var dst = list.AllocVertices(src.Length, out int baseVertex);
            src.CopyTo(dst);
            var tint = graphic.Tint;
            if (item.Alpha < 1f || tint != Color.White)
            {
                // Premultiplied vertices scale by the premultiplied multiplier, channel by channel.
                float a = item.Alpha * tint.A;
                float r = tint.R * a, g = tint.G * a, bl = tint.B * a;
                for (int v = 0; v < dst.Length; v++)
                {
                    var c = dst[v].Color;
                    dst[v].Color = new Color32((byte)(c.R * r + 0.5f), (byte)(c.G * g + 0.5f), (byte)(c.B * bl + 0.5f), (byte)(c.A * a + 0.5f));
                }
            }
            var material = graphic.MaterialForRendering;
            var mainTexture = graphic.MainTexture;
            var indices = mesh.Indices;
            foreach (var segment in mesh.Segments)
            {
                var texture = segment.Texture ?? mainTexture ?? Texture.White;
                if (!texture.IsAlive)
                {
                    continue;
                }

                var idx = list.AllocIndices(segment.IndexCount, out int start);
                for (int k = 0; k < segment.IndexCount; k++)
                {
                    idx[k] = indices[segment.IndexStart + k] + baseVertex;
                }

                if (list.BatchCount > groupFirstBatch)
                {
                    ref var last = ref list.LastBatch;
                    if (ReferenceEquals(last.Texture, texture) && last.Material.Id == material.Id && last.Clip == item.Clip
                        && last.Mask == item.Mask && last.IndexStart + last.IndexCount == start)
                    {
                        last.IndexCount += segment.IndexCount;
                        continue;
                    }
                }
                list.AddBatch(new DrawBatch { Texture = texture, Material = material, IndexStart = start, IndexCount = segment.IndexCount, Clip = item.Clip, Mask = item.Mask });
                LastBatchCount++;
            }
            LastGraphicCount++;
        }
    }

    /// <summary>
    /// Every graphic under <paramref name="screenPoint"/> that pointers may hit, front first: later groups before
    /// earlier ones, and within a group later (drawn on top) before earlier. Overlays lie over camera canvases.
    /// </summary>
    public void Raycast(Vector2 screenPoint, List<UiRaycastHit> results)
    {
        results.Clear();
        // Overlay groups first (they cover everything), then camera canvases by camera depth.
        for (int pass = 0; pass < 2; pass++)
        {
            int start = results.Count;
            for (int i = _groupCount - 1; i >= 0; i--)
            {
                var g = _sorted[i];
                bool overlay = g.Camera is null && !g.WorldSpace;
                if ((pass == 0) != overlay || (g.WorldSpace && g.Camera is null))
                {
                    continue;
                }

                if (g.Camera is not null && !g.Camera.GetPixelRect(Screen.Width, Screen.Height).Contains((int)screenPoint.X, (int)screenPoint.Y))
                {
                    continue;
                }

                var items = g.Items;
                for (int k = items.Count - 1; k >= 0; k--)
                {
                    var item = items[k];
                    if (!item.Raycastable)
                    {
                        continue;
                    }

                    if (item.Clip is { } clip && !clip.Contains((int)MathF.Floor(screenPoint.X), (int)MathF.Floor(screenPoint.Y)))
                    {
                        continue;
                    }

                    var graphic = item.Graphic;
                    if (!graphic.IsAlive || !graphic.IsActiveAndEnabled || !graphic.ContainsScreenPoint(screenPoint, g.Camera))
                    {
                        continue;
                    }

                    results.Add(new UiRaycastHit(graphic, g.Canvas, ((long)i << 32 | (uint)k) + (pass == 0 ? 1L << 62 : 0L)));
                }
            }
            if (pass == 1 && results.Count - start > 1)
            {
                SortByCameraDepth(results, start);
            }
        }
    }

    private static void SortByCameraDepth(List<UiRaycastHit> results, int start)
    {
        // Insertion sort: stable, allocation-free, and hit lists are short.
        for (int i = start + 1; i < results.Count; i++)
        {
            var h = results[i];
            float d = h.Canvas.DrawingCamera?.Depth ?? 0f;
            int j = i - 1;
            while (j >= start && (results[j].Canvas.DrawingCamera?.Depth ?? 0f) < d)
            {
                results[j + 1] = results[j];
                j--;
            }
            results[j + 1] = h;
        }
    }
}
