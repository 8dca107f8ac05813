namespace Engine.Text;

/// <summary>
/// A named chain of faces. Each character is drawn by the first face that has it, so a Latin content font
/// can sit in front of a CJK system font. Atlases are made per pixel size and style on first request.
/// Main thread only.
/// </summary>
public sealed class Font : IDisposable
{
    public const int MinPixelSize = 1;
    public const int MaxPixelSize = 512;

    private readonly List<FontFace> _faces;
    // Face chosen for each codepoint seen so far, -1 when no face has it.
    private readonly Dictionary<int, int> _faceByCodepoint = new();
    private readonly Dictionary<int, FontAtlas> _atlases = new();
    private readonly FontLibrary? _library;

    /// <param name="library">Asked for one more system face when no face of the chain has a character.</param>
    public Font(string name, IEnumerable<FontFace> faces, FontLibrary? library = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(faces);
        _faces = [.. faces];
        if (_faces.Count == 0)
        {
            throw new ArgumentException("A font needs at least one face.", nameof(faces));
        }

        Name = name;
        _library = library;
    }

    public string Name { get; }
    public IReadOnlyList<FontFace> Faces => _faces;

    /// <summary>Side of a new atlas page in pixels; 0 picks one from the pixel size. Applies to atlases made afterwards.</summary>
    public int InitialPageSize { get; set; }

    /// <summary>Pages grow up to this side, then the atlas adds a page.</summary>
    public int MaxPageSize { get; set; } = 2048;

    /// <summary>Raised when a page of one of this font's atlases grew: the glyphs' UVs changed, so meshes must be rebuilt.</summary>
    public event Action<FontAtlas>? TextureRebuilt;

    public bool HasGlyph(int codepoint) => FindFace(codepoint) >= 0;

    /// <summary>Index in <see cref="Faces"/> of the face that draws the codepoint, or -1 if none has it.</summary>
    public int FindFace(int codepoint)
    {
        if (_faceByCodepoint.TryGetValue(codepoint, out int index))
        {
            return index;
        }

        index = -1;
        for (int i = 0; i < _faces.Count; i++)
        {
            if (_faces[i].HasGlyph(codepoint))
            {
                index = i;
                break;
            }
        }
        if (index < 0 && _library?.FindSystemFaceFor(codepoint) is { } extra)
        {
            index = _faces.IndexOf(extra);
            if (index < 0)
            {
                _faces.Add(extra);
                index = _faces.Count - 1;
            }
        }
        _faceByCodepoint[codepoint] = index;
        return index;
    }

    public FontAtlas GetAtlas(int pixelSize, FontStyle style = FontStyle.Normal)
    {
        pixelSize = Math.Clamp(pixelSize, MinPixelSize, MaxPixelSize);
        int key = pixelSize << 2 | ((int)style & 3);
        if (!_atlases.TryGetValue(key, out var atlas))
        {
            int initial = InitialPageSize > 0 ? InitialPageSize : (pixelSize <= 32 ? 256 : 512);
            int max = Math.Max(MaxPageSize, initial);
            atlas = new FontAtlas(this, pixelSize, style & FontStyle.BoldItalic, initial, max);
            _atlases.Add(key, atlas);
        }
        return atlas;
    }

    internal void RaiseTextureRebuilt(FontAtlas atlas) => TextureRebuilt?.Invoke(atlas);

    /// <summary>Releases the atlases' textures. The faces belong to whoever loaded them.</summary>
    public void Dispose()
    {
        foreach (var atlas in _atlases.Values)
        {
            atlas.Dispose();
        }

        _atlases.Clear();
    }

    public override string ToString() => Name;
}
