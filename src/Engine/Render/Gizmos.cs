using System.Numerics;

namespace Engine.Render;

/// <summary>
/// Lines in world space for the debug view. Only a gizmo source's <see cref="IGizmoSource.DrawGizmos"/> draws them:
/// outside it, <see cref="DrawLine"/> does nothing, so nothing reaches normal rendering. Main thread only.
/// </summary>
public static class Gizmos
{
    /// <summary>Lines per frame beyond which more are dropped: a runaway script must not exhaust memory.</summary>
    public const int MaxLines = 65536;

    /// <summary>The material of the lines' batches (the normal shader), so they can be told apart.</summary>
    public static Material Material { get; } = new(ShaderVariant.Normal);

    private static GizmoLine[] s_lines = new GizmoLine[256];
    private static int s_count;
    private static bool s_collecting;

    /// <summary>The colour of the lines drawn next (straight alpha).</summary>
    public static Color Color { get; set; } = Color.White;

    public static void DrawLine(Vector3 from, Vector3 to)
    {
        if (!s_collecting || s_count >= MaxLines)
        {
            return;
        }
        if (s_count == s_lines.Length)
        {
            Array.Resize(ref s_lines, s_lines.Length * 2);
        }
        s_lines[s_count++] = new GizmoLine(from, to, Color.ToColor32().Premultiplied());
    }

    internal static ReadOnlySpan<GizmoLine> Lines => s_lines.AsSpan(0, s_count);

    internal static void Begin()
    {
        s_count = 0;
        s_collecting = true;
        Color = Color.White;
    }

    internal static void End() => s_collecting = false;

    internal readonly record struct GizmoLine(Vector3 From, Vector3 To, Color32 Color);
}
