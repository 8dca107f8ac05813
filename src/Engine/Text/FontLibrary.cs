using SkiaSharp;

namespace Engine.Text;

/// <summary>
/// The fonts of a running game. Every font's chain is: the content face it is named after, the other
/// content faces in registration order, then the system faces fontconfig names for Latin and simplified
/// Chinese. A character no face has is matched once against all installed fonts. Unknown names get the
/// default font, so content that names a font we do not ship (an "Arial.ttf") still draws.
/// Register content faces before drawing: fonts already handed out keep the chain they were built with.
/// Main thread only.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    public const string DefaultFontName = "Default";

    private static FontLibrary? s_shared;

    private readonly bool _useSystemFonts;
    private readonly List<FontFace> _content = [];
    private List<FontFace>? _system;
    private readonly List<FontFace> _matched = [];
    private readonly Dictionary<int, FontFace?> _matchedByCodepoint = new();
    private readonly Dictionary<string, Font> _fonts = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<Font> _allFonts = [];
    private Font? _default;

    /// <param name="useSystemFonts">False keeps the chains to content faces (tests that need exact faces).</param>
    public FontLibrary(bool useSystemFonts = true) => _useSystemFonts = useSystemFonts;

    /// <summary>The library the engine's text components use.</summary>
    public static FontLibrary Shared => s_shared ??= new FontLibrary();

    public IReadOnlyList<FontFace> ContentFaces => _content;

    /// <summary>The system faces behind every chain, found on first use.</summary>
    public IReadOnlyList<FontFace> SystemFaces => _system ??= LoadSystemFaces();

    /// <summary>Content face from a font file (.ttf, .otf, or one face of a .ttc); null if it cannot be loaded.</summary>
    public FontFace? RegisterFile(string path, int faceIndex = 0, string? name = null)
    {
        name ??= Path.GetFileName(path);
        if (FindContent(name) is { } existing)
        {
            return existing;
        }

        return AddContent(FontFace.FromFile(path, faceIndex, name));
    }

    /// <summary>Content face from font file bytes (a font asset); null if they are not a font.</summary>
    public FontFace? RegisterBytes(string name, ReadOnlySpan<byte> data, int faceIndex = 0)
    {
        if (FindContent(name) is { } existing)
        {
            return existing;
        }

        return AddContent(FontFace.FromBytes(name, data, faceIndex));
    }

    /// <summary>All content faces, then the system faces.</summary>
    public Font Default => _default ??= Build(DefaultFontName, first: null);

    /// <summary>The font named after a content face (file name with or without extension, or family), else the default font.</summary>
    public Font GetFont(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Equals(DefaultFontName, StringComparison.OrdinalIgnoreCase))
        {
            return Default;
        }

        if (_fonts.TryGetValue(name, out var font))
        {
            return font;
        }

        var face = FindContent(name);
        if (face is null)
        {
            font = Default;
        }
        else if (!_fonts.TryGetValue(face.Name, out font))
        {
            font = Build(face.Name, face);
            _fonts.Add(face.Name, font);
        }
        // Aliases (no extension, family name) share the font and its atlases.
        _fonts.TryAdd(name, font);
        return font;
    }

    /// <summary>A face from the installed fonts for a character no chain covers; null if none has it. Remembered per character.</summary>
    internal FontFace? FindSystemFaceFor(int codepoint)
    {
        if (!_useSystemFonts)
        {
            return null;
        }

        if (_matchedByCodepoint.TryGetValue(codepoint, out var face))
        {
            return face;
        }

        var typeface = SKFontManager.Default.MatchCharacter(codepoint);
        if (typeface is not null && Covers(typeface, codepoint))
        {
            foreach (var known in SystemFaces)
            {
                if (known.FamilyName == typeface.FamilyName && known.HasGlyph(codepoint))
                {
                    face = known;
                }
            }
            foreach (var known in _matched)
            {
                if (known.FamilyName == typeface.FamilyName && known.HasGlyph(codepoint))
                {
                    face = known;
                }
            }
            if (face is null)
            {
                face = FontFace.FromTypeface(typeface, "fontconfig match");
                _matched.Add(face);
                Diagnostics.EngineLog.Info($"Font fallback: U+{codepoint:X4} drawn with {face.FamilyName}");
            }
            else
            {
                typeface.Dispose();
            }
        }
        else
        {
            typeface?.Dispose();
        }
        _matchedByCodepoint.Add(codepoint, face);
        return face;
    }

    private static bool Covers(SKTypeface typeface, int codepoint)
    {
        using var font = new SKFont(typeface);
        return font.ContainsGlyph(codepoint);
    }

    private FontFace? FindContent(string name)
    {
        foreach (var face in _content)
        {
            if (face.Name.Equals(name, StringComparison.OrdinalIgnoreCase)
                || Path.GetFileNameWithoutExtension(face.Name).Equals(name, StringComparison.OrdinalIgnoreCase)
                || face.FamilyName.Equals(name, StringComparison.OrdinalIgnoreCase))
            {
                return face;
            }
        }
        return null;
    }

    private FontFace? AddContent(FontFace? face)
    {
        if (face is null)
        {
            return null;
        }

        _content.Add(face);
        // Chains built so far stay with whoever holds them; later look-ups see the new face.
        _default = null;
        _fonts.Clear();
        return face;
    }

    private Font Build(string name, FontFace? first)
    {
        var chain = new List<FontFace>();
        if (first is not null)
        {
            chain.Add(first);
        }

        foreach (var face in _content)
        {
            if (face != first)
            {
                chain.Add(face);
            }
        }
        if (_useSystemFonts)
        {
            chain.AddRange(SystemFaces);
        }

        if (chain.Count == 0)
        {
            Diagnostics.EngineLog.Error("No font faces found: text draws with Skia's built-in default typeface");
            chain.Add(FontFace.FromTypeface(SKTypeface.Default, "built-in"));
        }
        var font = new Font(name, chain, this);
        _allFonts.Add(font);
        return font;
    }

    private static List<FontFace> LoadSystemFaces()
    {
        var faces = new List<FontFace>();
        foreach (var candidate in SystemFontLocator.Locate())
        {
            if (FontFace.FromFile(candidate.Path, candidate.Index, candidate.Family, isSystem: true) is { } face)
            {
                faces.Add(face);
            }
        }
        Diagnostics.EngineLog.Info(faces.Count == 0
            ? "No system fonts found"
            : "System fonts: " + string.Join(", ", faces));
        return faces;
    }

    public void Dispose()
    {
        foreach (var font in _allFonts)
        {
            font.Dispose();
        }

        _allFonts.Clear();
        _fonts.Clear();
        _default = null;
        foreach (var face in _content)
        {
            face.Dispose();
        }

        foreach (var face in _system ?? [])
        {
            face.Dispose();
        }

        foreach (var face in _matched)
        {
            face.Dispose();
        }

        _content.Clear();
        _system = null;
        _matched.Clear();
        _matchedByCodepoint.Clear();
        if (s_shared == this)
        {
            s_shared = null;
        }
    }
}
