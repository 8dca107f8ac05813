using System.Collections.Concurrent;

namespace Engine.Render;

/// <summary>
/// An RGBA8 texture that lives on the CPU (so headless tests and picking can read it) and is uploaded by
/// the backend on first use and again whenever <see cref="Version"/> changes.
/// Pixels are stored premultiplied, row 0 at the top.
/// </summary>
public sealed class Texture : IDisposable
{
    private static int s_nextId;
    private static readonly ConcurrentQueue<(int Owner, uint Handle)> s_releasedHandles = new();

    private static Texture? s_white;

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

    /// <summary>
    /// Which backend instance the handle belongs to (0: none). A handle from a closed window's context means
    /// nothing in the next one, so a backend uploads again when this is not its own id.
    /// </summary>
    public int BackendOwner { get; set; }

    public bool IsAlive { get; private set; } = true;

    /// <summary>One opaque white pixel: what untextured meshes (lines, solid quads) sample.</summary>
    public static Texture White => s_white ??= new Texture(1, 1, FilterMode.Point) { Name = "White", Pixels = { [0] = Color32.White } };

    /// <summary>Decodes a PNG; colours are premultiplied on load as the shaders expect.</summary>
    public static Texture FromPng(byte[] png, FilterMode filter = FilterMode.Bilinear) => FromPng(png.AsSpan(), filter);

    public static Texture FromPng(Stream stream, FilterMode filter = FilterMode.Bilinear)
    {
        ArgumentNullException.ThrowIfNull(stream);
        using var ms = new MemoryStream();
        stream.CopyTo(ms);
        return FromPng(ms.GetBuffer().AsSpan(0, (int)ms.Length), filter);
    }

    private static Texture FromPng(ReadOnlySpan<byte> png, FilterMode filter)
    {
        var straight = PngCodec.Decode(png, out int width, out int height);
        var texture = new Texture(width, height, filter);
        for (int i = 0; i < straight.Length; i++)
        {
            texture.Pixels[i] = straight[i].Premultiplied();
        }

        return texture;
    }

    /// <summary>A texture from straight (not premultiplied) pixels, row 0 at the top.</summary>
    public static Texture FromPixels(int width, int height, ReadOnlySpan<Color32> straightPixels, FilterMode filter = FilterMode.Bilinear)
    {
        if (straightPixels.Length != width * height)
        {
            throw new ArgumentException($"{straightPixels.Length} pixels given for a {width}x{height} texture", nameof(straightPixels));
        }

        var texture = new Texture(width, height, filter);
        for (int i = 0; i < straightPixels.Length; i++)
        {
            texture.Pixels[i] = straightPixels[i].Premultiplied();
        }

        return texture;
    }

    /// <summary>The pixel with premultiplication undone (exact for opaque pixels, rounded otherwise).</summary>
    public Color32 GetPixelStraight(int x, int y) => Unpremultiply(Pixels[y * Width + x]);

    /// <summary>Encodes the texture as a PNG with straight alpha.</summary>
    public byte[] EncodePng()
    {
        var straight = new Color32[Pixels.Length];
        for (int i = 0; i < straight.Length; i++)
        {
            straight[i] = Unpremultiply(Pixels[i]);
        }

        return PngCodec.Encode(Width, Height, straight);
    }

    private static Color32 Unpremultiply(Color32 c)
    {
        if (c.A == 255 || c.A == 0)
        {
            return c.A == 0 ? default : c;
        }

        int a = c.A;
        return new Color32(
            (byte)Math.Min(255, (c.R * 255 + a / 2) / a),
            (byte)Math.Min(255, (c.G * 255 + a / 2) / a),
            (byte)Math.Min(255, (c.B * 255 + a / 2) / a),
            c.A);
    }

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
        {
            return;
        }

        IsAlive = false;
        if (BackendHandle != 0)
        {
            s_releasedHandles.Enqueue((BackendOwner, BackendHandle));
        }

        BackendHandle = 0;
        BackendOwner = 0;
    }

    /// <summary>GPU handles of disposed textures, for the backend to free on its own thread.</summary>
    public static bool TryTakeReleasedHandle(out uint handle) => TryTakeReleasedHandle(out handle, out _);

    /// <summary>As above, with the <see cref="BackendOwner"/> the handle belonged to.</summary>
    public static bool TryTakeReleasedHandle(out uint handle, out int owner)
    {
        bool taken = s_releasedHandles.TryDequeue(out var entry);
        (owner, handle) = entry;
        return taken;
    }
}
