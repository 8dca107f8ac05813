using Engine.Text;
using Xunit;

namespace Engine.Tests.Text;

public class FontLibraryTests
{
    [Fact]
    public void SystemChain_CoversLatinAndChinese()
    {
        using var library = new FontLibrary();
        Assert.NotEmpty(library.SystemFaces);
        Assert.All(library.SystemFaces, f => Assert.True(f.IsSystem));
        var font = library.Default;
        foreach (char c in "Aa中文，！【】")
        {
            Assert.True(font.HasGlyph(c), $"no face for {c}");
        }

        var atlas = font.GetAtlas(24);
        Assert.True(atlas.GetGlyph('中').HasBitmap);
        Assert.True(atlas.GetGlyph('A').HasBitmap);
    }

    [Fact]
    public void ContentFaces_ComeBeforeSystemFaces()
    {
        using var library = new FontLibrary();
        var bytes = File.ReadAllBytes(TestFonts.CjkPath);
        var content = library.RegisterBytes("Droid.ttf", bytes);
        Assert.NotNull(content);
        Assert.False(content!.IsSystem);

        var font = library.GetFont("Droid.ttf");
        Assert.Same(content, font.Faces[0]);
        Assert.Equal(library.SystemFaces.Count + 1, font.Faces.Count);
        Assert.Equal(0, font.FindFace('中'));
        Assert.Same(font, library.GetFont("droid"));
        Assert.Same(content, library.Default.Faces[0]);
    }

    [Fact]
    public void NamedFont_PutsItsFaceFirstThenTheOtherContentFaces()
    {
        using var library = new FontLibrary(useSystemFonts: false);
        var latin = library.RegisterFile(TestFonts.LatinPath);
        var cjk = library.RegisterFile(TestFonts.CjkPath, name: "Cjk");
        Assert.NotNull(latin);
        Assert.NotNull(cjk);

        var font = library.GetFont("Cjk");
        Assert.Equal(new[] { cjk, latin }, font.Faces);
        Assert.Equal(new[] { latin, cjk }, library.Default.Faces);
        Assert.Same(latin, library.RegisterFile(TestFonts.LatinPath));
    }

    [Fact]
    public void UnknownName_GivesTheDefaultFont()
    {
        using var library = new FontLibrary(useSystemFonts: false);
        library.RegisterFile(TestFonts.LatinPath);
        Assert.Same(library.Default, library.GetFont("Arial.ttf"));
        Assert.Same(library.Default, library.GetFont(null));
    }

    [Fact]
    public void BadFontData_IsRefused()
    {
        using var library = new FontLibrary(useSystemFonts: false);
        Assert.Null(library.RegisterBytes("junk.ttf", "not a font"u8));
        Assert.Null(library.RegisterFile("/nonexistent/font.ttf"));
        Assert.Empty(library.ContentFaces);
    }
}
