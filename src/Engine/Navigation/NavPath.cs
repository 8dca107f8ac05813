using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// The corners of a path from start to end, reused by every query that fills it. <see cref="Corners"/> is exactly
/// <see cref="CornerCount"/> long; its array is replaced only when the count changes.
/// </summary>
public sealed class NavPath
{
    private Vector3[] _corners = [];

    public Vector3[] Corners => _corners;
    public int CornerCount => _corners.Length;
    public bool IsValid { get; internal set; }

    internal void Set(List<Vector3> corners)
    {
        if (_corners.Length != corners.Count)
        {
            _corners = new Vector3[corners.Count];
        }

        corners.CopyTo(_corners);
        IsValid = true;
    }

    public void Clear()
    {
        if (_corners.Length != 0)
        {
            _corners = [];
        }

        IsValid = false;
    }

    /// <summary>Copies up to <paramref name="buffer"/>'s length of corners; returns how many.</summary>
    public int GetCorners(Span<Vector3> buffer)
    {
        int n = Math.Min(buffer.Length, _corners.Length);
        _corners.AsSpan(0, n).CopyTo(buffer);
        return n;
    }
}
