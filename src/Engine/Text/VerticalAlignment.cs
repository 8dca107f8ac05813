namespace Engine.Text;

/// <summary>Where the block of lines sits relative to the layout origin: hanging below it, centred on it, or standing on it.</summary>
public enum VerticalAlignment
{
    Top,
    Middle,
    Bottom,
}
