using System.Collections.Concurrent;

namespace Engine.Render;

/// <summary>
/// An RGBA8 texture that lives on the CPU (so headless tests and picking can read it) and is uploaded by
/// the backend on first use and again whenever <see cref="Version"/> changes.
/// Pixels are stored premultiplied, row 0 at the top.
/// </summary>
public sealed class Texture : IDisposable
{
    static int s_nextId;
    static readonly ConcurrentQueue<uint> s_releasedHandles = new();

    public Texture(int width, int height, FilterMode filter = FilterMode.Bilinear)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        Filter = filter;
        Pixels = new Color32[width * height];
        Id = Interlocked.Increment(ref s_nextId);
    }

    public int Id { get; }
    public string Name { get; set; } = "";
    public int Width { get; private set; }
    public int Height { get; private set; }
    public FilterMode Filter { get; set; }

    /// <summary>Row-major premultiplied pixels, row 0 at the top. Call <see cref="MarkDirty"/> after writing.</summary>
    public Color32[] Pixels { get; private set; }

    /// <summary>Bumped on every change; backends re-upload when it differs from what they hold.</summary>
    public int Version { get; private set; } = 1;

    /// <summary>The backend's GPU object for this texture, 0 until uploaded.</summary>
    public uint BackendHandle { get; set; }
    public int BackendVersion { get; set; }

    public bool IsAlive { get; private set; } = true;

    public Color32 GetPixel(int x, int y) => Pixels[y * Width + x];

    public void SetPixel(int x, int y, Color32 c) => Pixels[y * Width + x] = c;

    public void MarkDirty() => Version++;

    /// <summary>Resizes to a blank texture of the new size (atlases grow this way).</summary>
    public void Resize(int width, int height)
    {
        Width = width;
        Height = height;
        Pixels = new Color32[width * height];
        MarkDirty();
    }

    public void Dispose()
    {
        if (!IsAlive)
            return;
        IsAlive = false;
        if (BackendHandle != 0)
            s_releasedHandles.Enqueue(BackendHandle);
        BackendHandle = 0;
    }

    /// <summary>GPU handles of disposed textures, for the backend to free on its own thread.</summary>
    public static bool TryTakeReleasedHandle(out uint handle) => s_releasedHandles.TryDequeue(out handle);
}
