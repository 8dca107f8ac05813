using Engine.Text;

namespace Game;

/// <summary>Says what to install when the fonts the game's text needs are missing, rather than drawing no text.</summary>
public static class FontCheck
{
    public const string NoFonts = "no fonts found: the game cannot draw its text. Install fonts (Debian: apt-get install fontconfig fonts-dejavu-core fonts-droid-fallback)";
    public const string NoChinese = "no font with Chinese glyphs: Chinese text will not draw. Install one (Debian: apt-get install fonts-droid-fallback)";

    /// <summary>The problem with the library's faces, or null when Latin and Chinese text both draw.</summary>
    public static string? Problem(FontLibrary library)
    {
        ArgumentNullException.ThrowIfNull(library);
        bool latin = false, chinese = false;
        foreach (var faces in new[] { library.ContentFaces, library.SystemFaces })
        {
            foreach (var face in faces)
            {
                latin |= face.HasGlyph('A');
                chinese |= face.HasGlyph('中');
            }
        }
        return !latin ? NoFonts : !chinese ? NoChinese : null;
    }
}
