namespace Engine.Text;

/// <summary>Where each line sits relative to the layout origin: starting at it, centred on it, or ending at it.</summary>
public enum HorizontalAlignment
{
    Left,
    Center,
    Right,
}
