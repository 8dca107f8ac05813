namespace Engine.Text;

/// <summary>Where each line sits relative to the layout origin: starting at it, centred on it, or ending at it.</summary>
public enum HorizontalAlignment
{
    Left,
    Center,
    Right,
}

/// <summary>Where the block of lines sits relative to the layout origin: hanging below it, centred on it, or standing on it.</summary>
public enum VerticalAlignment
{
    Top,
    Middle,
    Bottom,
}
