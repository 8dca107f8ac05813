using SkiaSharp;

namespace Engine.Text;

/// <summary>
/// One loaded typeface (a font file, or one face of a .ttc collection). Faces are shared by every
/// <see cref="Font"/> whose chain names them; the library that created a face disposes it.
/// </summary>
public sealed class FontFace : IDisposable
{
    // Character-to-glyph mapping does not depend on size, so one font object answers for every atlas.
    private readonly SKFont _probe;

    private FontFace(string name, string source, int faceIndex, SKTypeface typeface, bool isSystem)
    {
        Name = name;
        Source = source;
        FaceIndex = faceIndex;
        Typeface = typeface;
        IsSystem = isSystem;
        _probe = new SKFont(typeface);
    }

    /// <summary>The name fonts are looked up by: the asset name for content fonts, the family for system ones.</summary>
    public string Name { get; }

    /// <summary>File path, or the registered name for faces loaded from bytes.</summary>
    public string Source { get; }

    public int FaceIndex { get; }
    public bool IsSystem { get; }
    public string FamilyName => Typeface.FamilyName;
    internal SKTypeface Typeface { get; }

    public bool HasGlyph(int codepoint) => _probe.ContainsGlyph(codepoint);

    internal ushort GetGlyphId(int codepoint) => _probe.GetGlyph(codepoint);

    /// <summary>Loads a face from a file; null (with the reason logged) if the file is missing or not a font.</summary>
    public static FontFace? FromFile(string path, int faceIndex = 0, string? name = null, bool isSystem = false)
    {
        if (!File.Exists(path))
        {
            Diagnostics.EngineLog.Warning($"Font file not found: {path}");
            return null;
        }
        var typeface = SKTypeface.FromFile(path, faceIndex);
        if (typeface is null)
        {
            Diagnostics.EngineLog.Warning($"Not a usable font: {path} (face {faceIndex})");
            return null;
        }
        return new FontFace(name ?? Path.GetFileName(path), path, faceIndex, typeface, isSystem);
    }

    /// <summary>Loads a face from font file bytes (a content font); null if the bytes are not a font.</summary>
    public static FontFace? FromBytes(string name, ReadOnlySpan<byte> data, int faceIndex = 0)
    {
        using var skData = SKData.CreateCopy(data);
        var typeface = SKTypeface.FromData(skData, faceIndex);
        if (typeface is null)
        {
            Diagnostics.EngineLog.Warning($"Not a usable font: {name} (face {faceIndex})");
            return null;
        }
        return new FontFace(name, name, faceIndex, typeface, isSystem: false);
    }

    internal static FontFace FromTypeface(SKTypeface typeface, string source) =>
        new(typeface.FamilyName, source, 0, typeface, isSystem: true);

    public void Dispose()
    {
        _probe.Dispose();
        Typeface.Dispose();
    }

    public override string ToString() => $"{Name} ({Source}#{FaceIndex})";
}
