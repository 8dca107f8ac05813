namespace cs;

/// <summary>Something drawn with a font's atlas that must redraw when the atlas texture is rebuilt.</summary>
public interface IFontUpdateHandler
{
    void FontTextureChanged();
}
