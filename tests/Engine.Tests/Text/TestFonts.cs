using Engine.Text;

namespace Engine.Tests.Text;

/// <summary>The two system fonts this machine is set up with: a Latin face without CJK, and a CJK face.</summary>
internal static class TestFonts
{
    public const string LatinPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    public const string CjkPath = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    public static FontFace Load(string path) =>
        FontFace.FromFile(path) ?? throw new InvalidOperationException($"Test font missing: {path} (install fonts-dejavu-core and fonts-droid-fallback)");

    /// <summary>Latin first, then CJK, with no system look-ups, so each character's face is known.</summary>
    public static Font LatinThenCjk(string name = "LatinThenCjk") => new(name, [Load(LatinPath), Load(CjkPath)]);
}
