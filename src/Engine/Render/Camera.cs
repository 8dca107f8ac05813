using System.Numerics;
using Engine.Scene;

namespace Engine.Render;

/// <summary>
/// An orthographic camera placed by its node. It looks along the node's +Z axis with +Y up and +X to the right
/// on screen, so a camera at z = -10 with no rotation sees the x–y plane as a 2D game expects; rotate the node to
/// look at any other plane. <see cref="OrthographicSize"/> is half the visible height in world units; the
/// visible width follows the viewport's aspect.
/// </summary>
public sealed class Camera : Component
{
    private static readonly Color s_defaultClear = new(0.19f, 0.30f, 0.47f, 1f);

    internal long Sequence;

    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Part of the screen drawn into, normalised (0..1), origin at the lower left.</summary>
    public Rect Viewport { get; set; } = new(0, 0, 1, 1);

    /// <summary>Colour the viewport is cleared with first, or null to draw over what earlier cameras left.</summary>
    public Color? ClearColor { get; set; } = s_defaultClear;

    /// <summary>Cameras draw in increasing depth; equal depths in the order they were enabled.</summary>
    public float Depth { get; set; }

    /// <summary>Bit per node layer; renderers on layers whose bit is clear are not drawn by this camera.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Visible range along the view axis, measured from the camera.</summary>
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;

    public Vector3 Forward => Node.TransformDirection(Vector3.UnitZ);

    /// <summary>The viewport in screen pixels for the current screen size.</summary>
    public RectInt PixelRect => GetPixelRect(Screen.Width, Screen.Height);

    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Height > 0 ? (float)r.Width / r.Height : 1f;
        }
    }

    public RectInt GetPixelRect(int screenWidth, int screenHeight)
    {
        var v = Viewport;
        float x0 = Math.Clamp(v.X, 0f, 1f), y0 = Math.Clamp(v.Y, 0f, 1f);
        float x1 = Math.Clamp(v.XMax, 0f, 1f), y1 = Math.Clamp(v.YMax, 0f, 1f);
        int px0 = (int)MathF.Round(x0 * screenWidth), py0 = (int)MathF.Round(y0 * screenHeight);
        int px1 = (int)MathF.Round(x1 * screenWidth), py1 = (int)MathF.Round(y1 * screenHeight);
        return new RectInt(px0, py0, Math.Max(0, px1 - px0), Math.Max(0, py1 - py0));
    }

    /// <summary>World to view space: x right, y up, z the distance along the view axis.</summary>
    public Matrix4x4 ViewMatrix =>
        Matrix4x4.CreateTranslation(-Node.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Node.Rotation));

    public Matrix4x4 GetProjectionMatrix(float aspect)
    {
        float halfHeight = OrthographicSize;
        float halfWidth = halfHeight * aspect;
        float depth = FarClipPlane - NearClipPlane;
        var p = Matrix4x4.Identity;
        p.M11 = halfWidth != 0 ? 1f / halfWidth : 0f;
        p.M22 = halfHeight != 0 ? 1f / halfHeight : 0f;
        p.M33 = depth != 0 ? 2f / depth : 0f;
        p.M43 = depth != 0 ? -(FarClipPlane + NearClipPlane) / depth : 0f;
        return p;
    }

    public Matrix4x4 GetViewProjection(float aspect) => ViewMatrix * GetProjectionMatrix(aspect);

    /// <summary>Screen pixels (lower-left origin) of a world point; z is its distance along the view axis.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var rect = PixelRect;
        var view = Vector3.Transform(world, ViewMatrix);
        float halfHeight = OrthographicSize;
        float halfWidth = halfHeight * (rect.Height > 0 ? (float)rect.Width / rect.Height : 1f);
        float nx = halfWidth != 0 ? view.X / halfWidth : 0f;
        float ny = halfHeight != 0 ? view.Y / halfHeight : 0f;
        return new Vector3(rect.X + (nx + 1f) * 0.5f * rect.Width, rect.Y + (ny + 1f) * 0.5f * rect.Height, view.Z);
    }

    /// <summary>The world point under a screen pixel position, <paramref name="screen"/>.Z along the view axis.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var rect = PixelRect;
        float halfHeight = OrthographicSize;
        float halfWidth = halfHeight * (rect.Height > 0 ? (float)rect.Width / rect.Height : 1f);
        float nx = rect.Width > 0 ? (screen.X - rect.X) / rect.Width * 2f - 1f : 0f;
        float ny = rect.Height > 0 ? (screen.Y - rect.Y) / rect.Height * 2f - 1f : 0f;
        var view = new Vector3(nx * halfWidth, ny * halfHeight, screen.Z);
        return Vector3.Transform(view, Node.Rotation) + Node.Position;
    }

    protected override void OnEnable() => Node.World.GetService<RenderRegistry>().Add(this);

    protected override void OnDisable() => Node.World.GetService<RenderRegistry>().Remove(this);

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var s = (Camera)source;
        OrthographicSize = s.OrthographicSize;
        Viewport = s.Viewport;
        ClearColor = s.ClearColor;
        Depth = s.Depth;
        CullingMask = s.CullingMask;
        NearClipPlane = s.NearClipPlane;
        FarClipPlane = s.FarClipPlane;
    }
}
